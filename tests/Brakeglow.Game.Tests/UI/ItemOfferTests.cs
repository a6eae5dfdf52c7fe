/*
 * Checks which item cards the select panel offers, what they say and how they react to a press.
 * Each test shapes the saved data through the callback given to UiFixture, lets frames run so that
 * the cards get built, and then reads the panel's variables or the choices, pauses and haptics the
 * fixture recorded. Items are known by their index in the object data, and a seed fixes the random
 * picks where a test needs several draws.
 */
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Tests.UI;

public class ItemOfferTests
{
    /// <summary>
    /// Marks exactly the listed items as active and exactly the listed ones as new, clearing both
    /// flags on the rest. It also sets the money to zero, so a test that needs money must set it
    /// after this call.
    /// </summary>
    private static void Activate(Brakeglow.Game.Data.Data d, int[] active, int[] fresh)
    {
        foreach (var e in d.objectData.items) { e.isActive = active.Contains(e.index); e.isfirstOpened = fresh.Contains(e.index); }
        d.gameplayData.totalMoney = 0;
    }

    /// <summary>
    /// With the untouched item data only wood is on offer, in the single-card layout. Its price is
    /// the item's revenue times the load: 10 * 100 gives $1000. Showing the card also uses up the
    /// new flag, so no item may still carry it.
    /// </summary>
    [Fact]
    public void FirstRun_SingleCard_ShowsWoodAndClearsTheNewFlag()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0);
        f.Runtime.Frames(1);
        var v = f.Ui.itemSelectPanelVariables;
        Assert.True(f.Shown(v.firstItems));
        Assert.False(f.Shown(v.introItems));
        Assert.Equal("WOOD", v.firstItemText.Text);
        Assert.Equal("EASY", v.firstRiskText.Text);
        Assert.Equal("$1000", v.firstRevenueText.Text);
        Assert.Equal(UiSprites.CardCommon, v.firstItemBG.Sprite!.Name);
        Assert.Equal(UiSprites.Item(portableItem.wood), v.firstItemImage.Sprite!.Name);
        Assert.Equal(0, v.itemIndex1);
        Assert.All(f.Db.GetObjectData().items, e => Assert.False(e.isfirstOpened));
    }

    /// <summary>The cards are built on the first frame; a capacity upgrade bought after that changes the load they must quote.</summary>
    [Theory]
    [InlineData(new[] { 0 }, 1, 10f)]
    [InlineData(new[] { 0, 1 }, 3, 10f)]
    [InlineData(new[] { 0, 1, 2, 3 }, 9, 10f)]
    public void The_revenue_labels_quote_the_load_after_the_upgrades_bought_before_the_offer_opened(int[] active, int capacityBuys, float woodRevenue)
    {
        var f = UiFixture.Level(d =>
        {
            Activate(d, active, Array.Empty<int>());
            // Has to follow Activate, which zeroes the money; the capacity upgrades below are paid
            // from it.
            d.gameplayData.totalMoney = 100_000;
            // Marks the two-card introduction as already shown, so the case with two items is not
            // its first time.
            d.gameplayData.isFirstDoubleItem = true;
            d.gameplayData.levelTextValue = 9;
        });
        f.Runtime.Frames(1);
        for (int i = 0; i < capacityBuys; i++) f.Ui.UpgradeCapacity();
        int load = f.Db.GetCarData().itemCount;
        // Proves that every purchase went through, one item of load each; otherwise the price
        // check could pass on an unchanged load.
        Assert.Equal(100 + capacityBuys, load);
        f.Ui.OpenSelectItemPanel();

        var v = f.Ui.itemSelectPanelVariables;
        var items = f.Db.GetObjectData().items;
        // The number of active items decides the layout and so the labels to read: one single
        // card, two intro cards, or three common cards. Nine purchases in the last case give a
        // load of 109, so wood would read $1090.
        var cards = active.Length switch
        {
            1 => new[] { (v.firstRevenueText, v.itemIndex1) },
            2 => new[] { (v.intro1RevenueText, v.itemIndex1), (v.intro2RevenueText, v.itemIndex2) },
            _ => new[] { (v.common1RevenueText, v.itemIndex1), (v.common2RevenueText, v.itemIndex2), (v.common3RevenueText, v.itemIndex3) },
        };
        foreach (var (label, index) in cards)
            Assert.Equal("$" + (items[index].revenue * load).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        // Pins wood's base revenue, as the labels above are compared with a product of the same
        // data and would follow a change in it.
        Assert.Equal(woodRevenue, items[0].revenue);
    }

    [Fact]
    public void The_bonus_card_quotes_each_money_item_for_the_load_after_the_upgrades()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 100_000, bonus: true);
        f.Runtime.Frames(1);
        f.Ui.UpgradeCapacity();
        // The single upgrade leaves a load of 101, and 375 / 101 still truncates to $3 as at 100.
        // At 150 the share is 2.5, so the label only reads $2 if opening the panel works it out
        // again.
        f.Db.GetCarData().itemCount = 150;
        f.Ui.OpenSelectItemPanel();
        // Brick (750) is the next kind; half of it over a load of 150.
        Assert.Equal("$2", f.Ui.bonusLevelVariables.bonusRevenueText.Text);
    }

    [Theory]
    [InlineData(difficultyLevel.EASY, "green")]
    [InlineData(difficultyLevel.MEDIUM, "amber")]
    [InlineData(difficultyLevel.HARD, "red")]
    public void The_risk_reads_in_its_own_colour_and_easy_is_not_red(difficultyLevel level, string hue)
    {
        // Only wood's difficulty is changed, since it is the item on the single card whose risk
        // label is read.
        var f = UiFixture.Level(d => { d.gameplayData.totalMoney = 0; d.objectData.items[0].difficultyLevel = level; });
        f.Runtime.Frames(1);
        var c = f.Ui.itemSelectPanelVariables.firstRiskText.Color;
        // Compares channels by ratio rather than exact values, so a shade may be adjusted as long
        // as its hue stays plain. Amber needs red above green and green well above blue; red must
        // be more than twice both others.
        bool ok = hue switch
        {
            "green" => c.G > c.R * 1.5f && c.G > c.B,
            "amber" => c.R > c.G && c.G > c.B * 1.5f,
            _ => c.R > c.G * 2f && c.R > c.B * 2f,
        };
        Assert.True(ok, $"{level} is drawn in {c}");
    }

    [Fact]
    public void The_first_run_hand_points_at_the_cards_picture_and_leaves_its_price_readable()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0);
        f.Runtime.Frames(1);
        var v = f.Ui.itemSelectPanelVariables;
        var hand = f.Ui.panels.fountainOneTutorial.GetComponent<RectTransform>()!.ScreenRect;
        var price = v.firstRevenueText.GetComponent<RectTransform>()!.ScreenRect;
        var picture = v.firstItemImage.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(f.Shown(f.Ui.panels.fountainOneTutorial));
        // The tip is taken at 30% of the hand's width and 15% of its height from the upper left
        // corner, so a hand of 100 by 100 at (200, 300) points at (230, 315).
        Assert.False(Overlap(hand, price), $"the hand {hand} covers the price {price}");
        // The fingertip (the hand picture's upper left quarter) lies on the item's picture.
        var tip = new System.Numerics.Vector2(hand.X + hand.Width * 0.3f, hand.Y + hand.Height * 0.15f);
        Assert.True(picture.Contains(tip), $"the fingertip {tip} is off the picture {picture}");
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void TwoActive_FirstTime_ShowsBothCards_SavesTheFlags_AndOnlyCardOneReacts()
    {
        // No item is new here; the introduction comes from having two active items while its own
        // flag is still unset.
        var f = UiFixture.Level(d => Activate(d, new[] { 0, 1 }, Array.Empty<int>()));
        f.Runtime.Frames(1);
        var v = f.Ui.itemSelectPanelVariables;
        Assert.True(f.Shown(v.introItems));
        Assert.Equal("WOOD", v.intro1ItemText.Text);
        Assert.Equal("BRICK", v.intro2ItemText.Text);
        var g = f.Db.GetGameplayData();
        Assert.True(g.isFirstDoubleItem);
        Assert.True(g.isFirstDoubleItemTutorial);
        Assert.True(f.Shown(f.Ui.panels.fountainTwoTutorial));
        Assert.True(v.intro1ItemBG.GetComponent<Brakeglow.Engine.UI.PointerEvents>()!.Enabled);
        Assert.False(v.intro2ItemBG.GetComponent<Brakeglow.Engine.UI.PointerEvents>()!.Enabled);
        // The card that does not react looks locked: dimmed under a lock, drawn over the whole card.
        Assert.False(f.Shown(v.intro1Lock));
        Assert.True(f.Shown(v.intro2Lock));
        // The draw list runs from back to front, so a later index means drawn on top. The dimming
        // panel may be up to one unit narrower than the card.
        var look = f.Runtime.Ui.BuildDrawList();
        var dim = look.Single(d => d.Graphic.GameObject == v.intro2Lock);
        var card = look.Single(d => d.Graphic == v.intro2ItemBG);
        Assert.True(dim.ScreenRect.Width >= card.ScreenRect.Width - 1 && dim.Color.A > 0.5f);
        Assert.Contains(look, d => d.Graphic is Brakeglow.Engine.UI.Image { Sprite.Name: UiSprites.Lock } && d.Graphic.Transform.IsChildOf(v.intro2Lock!.Transform));
        Assert.True(look.ToList().IndexOf(dim) > look.ToList().IndexOf(card));

        // False hands the turn to the second card: the pointer events, the locks and the
        // tutorial's two children must all change over together.
        EventManager.switchTheItemButtons.Raise(false);
        Assert.False(v.intro1ItemBG.GetComponent<Brakeglow.Engine.UI.PointerEvents>()!.Enabled);
        Assert.True(v.intro2ItemBG.GetComponent<Brakeglow.Engine.UI.PointerEvents>()!.Enabled);
        Assert.True(f.Shown(v.intro1Lock));
        Assert.False(f.Shown(v.intro2Lock));
        Assert.False(f.Shown(f.Ui.panels.fountainTwoTutorial.Transform.GetChild(0).GameObject));
        Assert.True(f.Shown(f.Ui.panels.fountainTwoTutorial.Transform.GetChild(1).GameObject));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FourCommonsAndMilk_RareInTheMiddle_TwoDifferentCommonsAround(int seed)
    {
        // Milk, index 4, is the only active item that is not common, so it must take the middle
        // card under every seed, while the outer two are drawn from 0 to 3 without a repeat.
        var f = UiFixture.Level(d => Activate(d, new[] { 0, 1, 2, 3, 4 }, Array.Empty<int>()), seed: seed);
        f.Runtime.Frames(1);
        var v = f.Ui.itemSelectPanelVariables;
        Assert.True(f.Shown(v.commonItems));
        Assert.Equal(4, v.itemIndex2);
        Assert.InRange(v.itemIndex1, 0, 3);
        Assert.InRange(v.itemIndex3, 0, 3);
        Assert.NotEqual(v.itemIndex1, v.itemIndex3);
        Assert.Equal("MILK", v.common2ItemText.Text);
        Assert.Equal(UiSprites.CardRare, v.common2ItemBG.Sprite!.Name);
    }

    [Fact]
    public void AllRaritiesWithLipstickNew_LipstickTakesCardThree()
    {
        // With all three rarities active each card has its own: a common from 0 to 3, a rare from
        // 4 to 6, and lipstick, the epic, on the third. Being new does not move lipstick to the
        // first card.
        var f = UiFixture.Level(d => Activate(d, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, new[] { 7 }));
        f.Runtime.Frames(1);
        var v = f.Ui.itemSelectPanelVariables;
        Assert.Equal(7, v.itemIndex3);
        Assert.Equal(UiSprites.CardEpic, v.common3ItemBG.Sprite!.Name);
        Assert.InRange(v.itemIndex1, 0, 3);
        Assert.InRange(v.itemIndex2, 4, 6);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void TwoNewEntries_LaterFirst_ThenEarlier_ThenAnOldOne(int seed)
    {
        // New items fill the cards from the highest index down, 5 and then 3, and the last card is
        // drawn from the active items that are not new.
        var f = UiFixture.Level(d => Activate(d, new[] { 0, 1, 2, 3, 4, 5 }, new[] { 3, 5 }), seed: seed);
        f.Runtime.Frames(1);
        var v = f.Ui.itemSelectPanelVariables;
        Assert.Equal(5, v.itemIndex1);
        Assert.Equal(3, v.itemIndex2);
        Assert.Contains(v.itemIndex3, new[] { 0, 1, 2, 4 });
        Assert.True(f.Ui.justOneChangeText);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void CommonsOnly_ThreeDistinctCards_NewOnesFirstLatestFirst(int seed)
    {
        // The one new item, 2, must lead whatever the seed; the other two cards may hold any
        // remaining commons, but no item twice.
        var f = UiFixture.Level(d => Activate(d, new[] { 0, 1, 2, 3 }, new[] { 2 }), seed: seed);
        f.Runtime.Frames(1);
        var v = f.Ui.itemSelectPanelVariables;
        Assert.Equal(2, v.itemIndex1);
        Assert.Equal(3, new[] { v.itemIndex1, v.itemIndex2, v.itemIndex3 }.Distinct().Count());
    }

    /// <summary>
    /// The money card pays half of brick's 750 spread over the load of 100: 375 / 100 = 3.75, cut
    /// to $3. Wood's new flag must survive, because this card does not show wood.
    /// </summary>
    [Fact]
    public void BonusLevel_MoneyCard_RevenueIsTruncatedShare()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0, bonus: true);
        f.Runtime.Frames(1);
        var b = f.Ui.bonusLevelVariables;
        Assert.True(f.Shown(b.bonusItems));
        Assert.Equal("MONEY", b.bonusItemText.Text);
        Assert.Equal("50%", b.bonusRiskText.Text);
        Assert.Equal("$3", b.bonusRevenueText.Text);
        Assert.Equal(1, f.Ui.indexObject);
        Assert.Equal(UiSprites.MoneyBundle, b.bonusItemImage.Sprite!.Name);
        Assert.True(f.Db.GetObjectData().items[0].isfirstOpened);
    }

    [Fact]
    public void HoldingACard_ChoosesItsItem_ReleasingPausesTheFountain()
    {
        // Past the tutorial levels: no tutorial panel over the cards.
        var f = UiFixture.Level(d => { d.gameplayData.totalMoney = 0; d.gameplayData.levelTextValue = d.gameplayData.tutorialLevelCount + 1; });
        f.Runtime.Advance(0.5f);
        // Uses the pilot's own search for a card that can be pressed, then presses at its centre,
        // so the input takes the same path as a real touch.
        var card = f.Ui.pilotControls.FirstPressableCard()!;
        f.Runtime.Input.Press(Brakeglow.Game.UI.PilotControls.ScreenCentre(card));
        f.Runtime.Frames(3);
        // Three frames of holding must yield a single choice of item 0 and no pause; the pause
        // comes with the release.
        Assert.Equal(new[] { 0 }, f.Chosen);
        Assert.Equal(0, f.Paused);
        f.Runtime.Input.Release();
        f.Runtime.Frames(1);
        Assert.Equal(1, f.Paused);
        Assert.Contains(vibrationTypes.Selection, f.Haptics);
    }

    [Fact]
    public void ChooseItem_OfNoCard_OnlyPlaysTheHaptic()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 0);
        f.Runtime.Frames(1);
        // Four matches none of the cards, so no item may be chosen, yet the selection haptic still
        // plays exactly once.
        f.Ui.ChooseItem(4);
        Assert.Empty(f.Chosen);
        Assert.Equal(new[] { vibrationTypes.Selection }, f.Haptics);
    }
}
