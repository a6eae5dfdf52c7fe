/*
 * Checks the level files as data, without driving them: placement, road shape, shops, difficulty,
 * themes and tutorials. The files are loaded once into a shared lazy list, together with each
 * road's length and its samples. Theories look up one level by name, while the facts about
 * progress walk the normal levels in number order. What is locked at the start of the game comes
 * from freshly created shipped data, not from a saved game.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Tests.Content;

/// <summary>The shipped levels as designs: where each kind may stand, how the game opens the item kinds, and how it gets harder.</summary>
public class LevelContentTests
{
    /// <summary>
    /// The kinds that need room between them and count as new hazards. A bump is not among them,
    /// though it is added to the obstacle count.
    /// </summary>
    private static readonly string[] RoadHazards = { "traffic", "train", "pendulum", "barrier", "door" };
    private static readonly string[] OnRoad = { "traffic", "train", "pendulum", "barrier", "door", "bump", "bumpHint", "nearMiss", "trafficCamera" };

    private sealed record Shipped(LevelInfo Info, LevelFile File, float Length, List<RoadBuilder.RoadSample> Samples);

    /// <summary>
    /// Built on first use and kept, since the theories ask for the same levels again and again. A
    /// spline on a probe object gives the true length, which the file's points alone do not state.
    /// Samples lie 5 m apart, and the curve test relies on that step.
    /// </summary>
    private static readonly Lazy<List<Shipped>> All = new(() =>
    {
        var list = new List<Shipped>();
        foreach (var info in GameScenes.AllLevels())
        {
            var file = LevelLoader.Load(info);
            var spline = new GameObject("probe").AddComponent<SplineComputer>();
            spline.SetPoints(file.Road.Points);
            list.Add(new Shipped(info, file, spline.Length, RoadBuilder.Sample(spline, 5f)));
        }
        return list;
    });

    public static TheoryData<string> Levels() => ShippedLevels.Names();

    private static Shipped Get(string name) => All.Value.Single(l => l.Info.Name == name);

    /// <summary>
    /// The order by number matters: the tests of first offers, new hazards, blocks and tutorials
    /// read this sequence as the player's progress.
    /// </summary>
    private static IEnumerable<Shipped> Normal => All.Value.Where(l => !l.Info.IsBonus).OrderBy(l => l.Info.Number);

    private static HashSet<portableItem> LockedAtStart() =>
        ShippedData.Create().objectData.items.Where(k => !k.isActive).Select(k => k.item).ToHashSet();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_kind_stands_where_it_belongs_and_the_final_ends_the_road(string name)
    {
        var level = Get(name);
        var f = level.File;
        float half = f.Road.Width * 0.5f;
        Assert.Null(f.Finish);

        var final = Assert.Single(f.Objects, o => o.Kind == LevelLoader.FinalKind);
        // The final must be the farthest object of the level. On an 800 m road its distance must
        // also lie between 680 m (85 %) and 760 m (40 m before the end).
        Assert.Same(final, f.Objects.OrderBy(o => o.Distance).Last());
        // The final stretch: its trigger in the last 15 % of the road, and road left for the carry to the machine and the run-off 30 m on.
        Assert.InRange(final.Distance, level.Length * 0.85f, level.Length - 40f);
        Assert.Equal(0f, final.Offset);
        float spacing = final.Float("shopSpacing", 14f);
        int shops = final.Fields.StringArray("shops", System.Array.Empty<string>()).Length;
        // Gates are counted back from the final, one spacing each. With the final at 700 m, three
        // shops and 14 m spacing, the first gate is at 658 m, so road objects must stand before
        // 628 m.
        float firstShop = final.Distance - spacing * shops;

        foreach (var o in f.Objects.Where(o => o != final))
        {
            Assert.InRange(o.Distance, f.Truck.Distance + 40f, level.Length);
            // The rule depends on the kind: road objects may reach the edge, money must stay 1 m
            // inside it, and a destroyer must stand beyond it. A kind in none of these groups has
            // only its distance checked.
            if (OnRoad.Contains(o.Kind))
            {
                Assert.True(MathF.Abs(o.Offset) <= half, $"{o} stands off the road");
                // Nothing to dodge among the shop gates: the last hazard is well before the first gate.
                Assert.True(o.Distance < firstShop - 30f, $"{o} stands among the shops (first gate at {firstShop} m)");
            }
            else if (o.Kind is "bonusMoney" or "moneyStream")
                Assert.True(MathF.Abs(o.Offset) <= half - 1f, $"{o} cannot be reached from the road");
            else if (o.Kind == "destroyer")
                Assert.True(MathF.Abs(o.Offset) > half, $"{o} would eat items on the road");
        }

        // A careful player has room to brake and go again between two hazards.
        var hazards = f.Objects.Where(o => RoadHazards.Contains(o.Kind)).OrderBy(o => o.Distance).ToList();
        // The list is sorted, so neighbours are the closest pairs. Hazards at 100 m and 160 m
        // pass, while 100 m and 159 m fail.
        for (int i = 1; i < hazards.Count; i++)
            Assert.True(hazards[i].Distance - hazards[i - 1].Distance >= 60f, $"{hazards[i - 1]} and {hazards[i]} are too close");
        if (hazards.Count > 0) Assert.True(hazards[0].Distance >= 90f, $"{hazards[0]} comes before the truck is under way");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Curves_stay_drivable_at_full_speed(string name)
    {
        var s = Get(name).Samples;
        // Heading change over 20 m of road: at most 12 degrees, a radius of about 95 m.
        for (int i = 4; i < s.Count; i++)
        {
            // Four samples back is 20 m. The dot product is clamped because rounding can push it
            // just above 1, where Acos gives NaN and the comparison would fail on a straight road.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Flat(s[i - 4].Forward), Flat(s[i].Forward)), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(turn <= 12f, $"{name}: {turn:0.0}° within 20 m at sample {i}");
            Assert.InRange(MathF.Abs(s[i].Forward.Y), 0f, 0.08f);
        }
    }

    /// <summary>
    /// Drops the height before normalising, so a slope is not mistaken for a bend. A vector that
    /// points straight up or down has no heading and would give NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_offers_a_shop_for_a_locked_kind(string name)
    {
        var shops = ShopsOf(Get(name).File);
        Assert.NotEmpty(shops);
        // At least one shop must sell a kind the player does not have at the start. The next check
        // forbids the same kind twice in one level.
        Assert.Contains(shops, s => LockedAtStart().Contains(s));
        Assert.Equal(shops.Count, shops.Distinct().Count());
    }

    /// <summary>
    /// Shops come from two places: the list on the final and separate shop objects. Parsing throws
    /// on a name that is not in the enum, so a misspelt item fails the test.
    /// </summary>
    private static List<portableItem> ShopsOf(LevelFile f) =>
        f.Objects.Where(o => o.Kind == LevelLoader.FinalKind)
            .SelectMany(o => o.Fields.StringArray("shops", System.Array.Empty<string>()))
            .Concat(f.Objects.Where(o => o.Kind == "shop").Select(o => o.Fields.RequireString("item")))
            .Select(Enum.Parse<portableItem>).ToList();

    [Fact]
    public void The_levels_open_every_locked_kind_in_item_order_and_the_bank_comes_back()
    {
        var table = ShippedData.Create().objectData.items.Select(k => k.item).ToList();
        var firstOffered = new Dictionary<portableItem, int>();
        int bankLevels = 0;
        foreach (var level in Normal)
        {
            var shops = ShopsOf(level.File);
            if (shops.Contains(portableItem.gold)) bankLevels++;
            // TryAdd keeps the first number it is given. As the levels come in rising order, that
            // is the earliest level to offer the kind.
            foreach (var s in shops) firstOffered.TryAdd(s, level.Info.Number);
        }
        var locked = table.Where(LockedAtStart().Contains).ToList();
        // Must come before the lookups below, which would throw on a kind that no level sells.
        Assert.All(locked, k => Assert.True(firstOffered.ContainsKey(k), $"no level sells {k}"));
        // A kind later in the table is never offered before an earlier one (gold, the bank, excepted).
        var ordered = locked.Where(k => k != portableItem.gold).Select(k => firstOffered[k]).ToList();
        // Equal numbers pass, because one level may introduce several kinds: 1, 1, 3 is in order,
        // 1, 3, 2 is not.
        for (int i = 1; i < ordered.Count; i++) Assert.True(ordered[i] >= ordered[i - 1], $"{locked[i]} comes before {locked[i - 1]}");
        Assert.True(bankLevels >= 4, $"the bank stands in {bankLevels} levels");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Bonus_levels_are_short_money_runs_without_traffic(string name)
    {
        var level = Get(name);
        var kinds = level.File.Objects.Select(o => o.Kind).ToList();
        // A normal level has just one rule here, no bonus money. The checks below are for bonus
        // levels.
        if (!level.Info.IsBonus)
        {
            Assert.DoesNotContain("bonusMoney", kinds);
            return;
        }
        Assert.InRange(level.Length, 300f, 600f);
        Assert.Contains("moneyStream", kinds);
        Assert.True(kinds.Count(k => k == "bonusMoney") >= 8, $"{name} holds {kinds.Count(k => k == "bonusMoney")} bonus money pickups");
        Assert.DoesNotContain("traffic", kinds);
        Assert.DoesNotContain("train", kinds);
        Assert.Equal(inGamePanelTypes.LevelBar, level.File.Ui.inGamePanelType);
    }

    [Fact]
    public void Hazards_come_in_one_or_two_at_a_time_and_the_levels_grow_harder()
    {
        var seen = new HashSet<string>();
        var counts = new List<int>();
        foreach (var level in Normal)
        {
            var kinds = level.File.Objects.Select(o => o.Kind).Where(k => RoadHazards.Contains(k)).ToList();
            // Counted before this level's kinds join the set, otherwise nothing would ever be new.
            // With traffic already seen, a level holding two traffic objects and a train brings
            // one new kind.
            int fresh = kinds.Distinct().Count(k => !seen.Contains(k));
            Assert.True(fresh <= 1, $"{level.Info.Name} brings {fresh} new hazard kinds");
            seen.UnionWith(kinds);
            counts.Add(kinds.Count + level.File.Objects.Count(o => o.Kind == "bump"));
        }
        // By the last level each hazard kind must have appeared, and none is left unused.
        Assert.Equal(RoadHazards.OrderBy(k => k), seen.OrderBy(k => k));
        // Level 1 teaches driving: no hazard to stop for and a bump; with no hazard there is no near miss to earn.
        var first = Normal.First().File.Objects.Select(o => o.Kind).ToList();
        Assert.DoesNotContain(first, RoadHazards.Contains);
        Assert.Contains("bump", first);
        Assert.DoesNotContain("nearMiss", first);
        // Blocks of four levels: the obstacle count per block never drops, and the last block has at least twice the first.
        var blocks = Enumerable.Range(0, counts.Count / 4).Select(b => counts.Skip(b * 4).Take(4).Sum()).ToList();
        // Whole blocks only: with 18 levels, 18 / 4 gives four blocks and the last two levels
        // belong to none. Equal sums pass, a smaller one fails.
        for (int i = 1; i < blocks.Count; i++) Assert.True(blocks[i] >= blocks[i - 1], $"block {i + 1} has fewer obstacles than block {i}");
        Assert.True(blocks[^1] >= 2 * blocks[0]);
        // Side warnings: introduced once the pendulum is known, kept from then on.
        var warned = Normal.Where(l => l.File.Objects.Any(o => o.Kind == "pendulum" && o.Float("warningLength", 0f) > 0)).Select(l => l.Info.Number).ToList();
        Assert.NotEmpty(warned);
        // The range runs from the first warned level to the last level, so a gap fails. If
        // warnings began at level 7 of 20, this would expect the 14 numbers from 7 to 20.
        Assert.Equal(Enumerable.Range(warned[0], GameScenes.LevelCount - warned[0] + 1), warned);
    }

    [Fact]
    public void Themes_change_every_four_levels_and_look_different()
    {
        var themes = Normal.Select(l => l.File.Theme).ToList();
        // Integer division finds the first level of the block: index 6 gives 6 / 4 * 4 = 4, so it
        // must share the theme of index 4.
        for (int i = 0; i < themes.Count; i++) Assert.Equal(themes[i / 4 * 4], themes[i]);
        var blocks = themes.Where((_, i) => i % 4 == 0).ToList();
        // A theme may not return in a later block, and the next check requires each named theme to
        // be used.
        Assert.Equal(blocks.Count, blocks.Distinct().Count());
        Assert.Equal(LevelTheme.Named.Keys.OrderBy(k => k), blocks.OrderBy(k => k));

        var named = LevelTheme.Named.Values.ToList();
        foreach (var a in named)
            foreach (var b in named.Where(b => b != a))
            {
                // Adds up the differences of four colours, so two themes may share one colour if
                // the others are far enough apart.
                float d = Diff(a.Ground, b.Ground) + Diff(a.SkyTop, b.SkyTop) + Diff(a.SkyHorizon, b.SkyHorizon) + Diff(a.Foliage, b.Foliage);
                Assert.True(d > 0.5f, $"{a.Name} and {b.Name} look alike ({d:0.00})");
                Assert.NotEqual(ThemeAtmosphere.For(a.Name), ThemeAtmosphere.For(b.Name));
            }
    }

    /// <summary>
    /// Sums the gaps of the three channels and ignores alpha. For (0.2, 0.4, 0.6) and (0.3, 0.4,
    /// 0.5) the result is 0.2.
    /// </summary>
    private static float Diff(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    // A near miss is praise for passing a hazard closely: a zone on open road would pay it for nothing,
    // seconds after the last hazard (the hazards carry their own zones).
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_near_miss_zone_stands_only_at_a_hazard(string name)
    {
        var level = Get(name);
        // The zone may lie up to 15 m before or after a hazard. In a level without hazards any
        // such zone fails.
        var hazards = level.File.Objects.Where(o => RoadHazards.Contains(o.Kind)).Select(o => o.Distance).ToList();
        foreach (var zone in level.File.Objects.Where(o => o.Kind == "nearMiss"))
            Assert.True(hazards.Any(h => Math.Abs(h - zone.Distance) <= 15f), $"{name}: {zone} is on open road, not at a hazard");
    }

    [Fact]
    public void The_first_levels_show_their_tutorial()
    {
        int count = ShippedData.Create().gameplayData.tutorialLevelCount;
        Assert.InRange(count, 1, 5);
        // The number of tutorial levels comes from the shipped data, so raising it there demands a
        // tutorial in further level files.
        foreach (var level in Normal.Take(count))
        {
            Assert.Equal(tutorialTypes.TapAndHold, level.File.Ui.tutorialTypes);
            Assert.InRange(level.File.Ui.tutorialTime, 2f, 10f);
        }
    }

    [Fact]
    public void The_first_bump_of_the_game_carries_the_one_time_bump_hint()
    {
        // Searches the bonus levels too, so a hint on a bump anywhere but Level 1 fails.
        var withHint = All.Value.Where(l => l.File.Objects.Any(o => o.Kind == "bump" && o.Bool("hint", false))).Select(l => l.Info.Name).ToList();
        Assert.Equal(new[] { "Level 1" }, withHint);
        var level1 = Normal.First().File.Objects;
        var firstBump = level1.Where(o => o.Kind == "bump").MinBy(o => o.Distance)!;
        // Level 1 may have several bumps, so the nearest to the start is the one that must carry
        // the hint.
        Assert.True(firstBump.Bool("hint", false), "the hint stands before Level 1's first bump");
    }
}
