/*
 * Checks the leaderboard's cash format, its random place moves, its list of names and the board as
 * shown on the win panel. The scene tests build a level with UiFixture, run a first frame, raise
 * playLeaderBoard and then showWinPanel, and advance four seconds before they read the cells. The
 * service test plays that sequence twice, once without a source and once with a StandInBoard, and
 * compares rows, saved place and next random draw. StandInBoard answers inside the request or
 * holds its answer until Release.
 */
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Replay;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.UI;

public class LeaderboardTests
{
    /// <summary>
    /// Below a thousand the fraction is cut, not rounded (999.9 gives 999), while thousands do
    /// round, so 99999 reads 100K. Negative sums are not shortened.
    /// </summary>
    [Theory]
    [InlineData(950f, "950")]
    [InlineData(999.9f, "999")]
    [InlineData(1500f, "1.5K")]
    [InlineData(12000f, "12K")]
    [InlineData(99999f, "100K")]
    [InlineData(100000f, "100K")]
    [InlineData(250000f, "250K")]
    [InlineData(1000000f, "1M")]
    [InlineData(2500000f, "2.5M")]
    [InlineData(150000000f, "150M")]
    [InlineData(-5000f, "-5000")]
    public void FormatCash_Examples(float money, string expected) =>
        Assert.Equal(expected, LeaderboardManager.FormatCash(money));

    /// <summary>
    /// A smaller place is a better one. A win from 8000 must land 50 to 149 places up (7851 to
    /// 7950), and a win from 20 only 2 to 9 up. From 19 a win changes nothing. A loss from 7999
    /// goes 10 to 49 places down, but a loss from 8000 goes 10 to 49 up.
    /// </summary>
    [Theory]
    [InlineData(8000, true, 7851, 7950)]
    [InlineData(5000, true, 4901, 4950)]
    [InlineData(3500, true, 3451, 3480)]
    [InlineData(20, true, 11, 18)]
    [InlineData(19, true, 19, 19)]
    [InlineData(7999, false, 8009, 8048)]
    [InlineData(8000, false, 7951, 7990)]
    public void PlaceMoves(int place, bool win, int min, int max)
    {
        // The fixed seed makes a failure repeat, and the 200 draws from one generator try the
        // range at many points.
        var random = new GameRandom(3);
        for (int i = 0; i < 200; i++)
            Assert.InRange(LeaderboardManager.NextPlace(place, win, random), min, max);
    }

    [Fact]
    public void Names_AreTheTwoHundred()
    {
        Assert.Equal(200, LeaderboardManager.Names.Count);
        Assert.Equal("Arthur", LeaderboardManager.Names[0]);
        Assert.Equal("Beau", LeaderboardManager.Names[^1]);
    }

    // The rows' soft impacts go through the haptics switch like every other haptic of the game.
    [Theory]
    [InlineData(true, 40)]
    [InlineData(false, 0)]
    public void Board_OnTheWinPanel_ScrollsRows_MovesThePlace_AndShowsRichRivals(bool haptics, int softImpacts)
    {
        // The money is set to 1000 because the rivals' scores checked below scale with it: 1.2 to
        // 1.8 times this sum.
        var f = UiFixture.Level(d => { d.gameplayData.totalMoney = 1000; d.settingsData.hapticEnabled = haptics; });
        f.Runtime.Frames(1);
        EventManager.playLeaderBoard.Raise();
        EventManager.showWinPanel.Raise();
        var board = f.Ui.inGamePanelVariables.leaderBoard;
        Assert.True(f.Shown(board));
        var manager = board.GetComponent<LeaderboardManager>()!;
        f.Runtime.Advance(4f);
        // The place is read back from the saved data, and its range is the one PlaceMoves expects
        // for a win from 8000.
        int place = f.Db.GetGameplayData().playerOrder;
        Assert.InRange(place, 7851, 7950);
        var recorder = (HapticsRecorder)f.Runtime.Haptics;
        Assert.Equal(softImpacts, recorder.Played.Count(k => k == HapticKind.SoftImpact));
        // The top cell stands three places above the player, so a player at 7900 sees 7897 there.
        Assert.Equal((place - 3).ToString(), manager.cell_1.GameObject.GetComponent<LeaderboardCell>()!.order.Text);
        // Scores near 1700 are written as 1.7K. The K is trimmed and the rest parsed with the
        // invariant culture, so the values below are in thousands and the decimal point reads
        // alike on every machine.
        var money = new[] { manager.cell_1, manager.cell_2, manager.cell_3 }
            .Select(c => float.Parse(c.GameObject.GetComponent<LeaderboardCell>()!.score.Text.TrimEnd('K'), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.InRange(money[0], 1.6f, 1.8f);
        Assert.InRange(money[1], 1.4f, 1.6f);
        Assert.InRange(money[2], 1.2f, 1.4f);
        // The rows that scrolled past must be gone from their parent once the animation is over.
        Assert.Equal(0, manager.scrollCellsParent.Transform.ChildCount);
    }

    /// <summary>Answers the board's question with <paramref name="answer"/>, at once or only when <see cref="Release"/> is called.</summary>
    private sealed class StandInBoard(LeaderboardAnswer? answer, bool late) : ILeaderboardSource
    {
        /// <summary>
        /// Null until RequestAround is called, so Release with an answer needs that call first.
        /// </summary>
        public LeaderboardRequest? Request;
        /// <summary>
        /// Starts at -1, a sum the test never plays with, so finding 1000 here proves that the
        /// board asked.
        /// </summary>
        public int AskedMoney = -1;

        /// <summary>
        /// With a null answer or a late one the request goes back open, and the caller has to cope
        /// with that.
        /// </summary>
        public LeaderboardRequest RequestAround(int money)
        {
            AskedMoney = money;
            Request = new LeaderboardRequest();
            if (answer != null && !late) Request.Complete(answer);
            return Request;
        }

        /// <summary>
        /// Does nothing for a null answer. A board that answered at once completes the same request
        /// again here with the same answer.
        /// </summary>
        public void Release()
        {
            if (answer != null) Request!.Complete(answer);
        }
    }

    /// <summary>
    /// Rows run from the best place down and end just above the player: 39, 40 and 41 above 42.
    /// </summary>
    private static readonly LeaderboardAnswer ThreeAbove = new(42, new[]
    {
        new LeaderboardRow(39, "Mona", 9_000), new LeaderboardRow(40, "Lars", 5_500), new LeaderboardRow(41, "Kit", 1_200),
    });

    /// <summary>
    /// A player in second place has a single rival above, which leaves two of the three rival rows
    /// without data.
    /// </summary>
    private static readonly LeaderboardAnswer OneAbove = new(2, new[] { new LeaderboardRow(1, "Top", 2_000_000) });

    public static TheoryData<string, LeaderboardAnswer?, bool> ServiceCases => new()
    {
        { "answers at once", ThreeAbove, false },
        { "answers after the rows have scrolled", ThreeAbove, true },
        { "one rival above", OneAbove, false },
        { "never answers", null, false },
    };

    [Theory]
    [MemberData(nameof(ServiceCases))]
    public void ServiceBoard_FillsTheRowsWhenItAnswers_AndLeavesTheRunAsWithoutIt(string name, LeaderboardAnswer? answer, bool late)
    {
        (string[] Texts, int Place, float NextDraw) Play(ILeaderboardSource? source, Action<UiFixture>? afterScroll = null)
        {
            // Each run gets its own fixture with the same default seed, which is what makes the
            // two runs comparable.
            var f = UiFixture.Level(d => d.gameplayData.totalMoney = 1000);
            // The source is registered before the first frame and before the board is raised, so
            // it is there when the board looks for it.
            if (source != null) f.Runtime.SetService(source);
            f.Runtime.Frames(1);
            EventManager.playLeaderBoard.Raise();
            EventManager.showWinPanel.Raise();
            var manager = f.Ui.inGamePanelVariables.leaderBoard.GetComponent<LeaderboardManager>()!;
            f.Runtime.Advance(4f);
            // Runs after the scroll, and the two frames that follow give a late answer time to
            // reach the cells.
            afterScroll?.Invoke(f);
            f.Runtime.Frames(2);
            var rows = new[] { manager.cell_1, manager.cell_2, manager.cell_3, manager.cell_Player };
            var texts = rows.Select(r => r.GameObject.ActiveSelf
                ? $"{r.GameObject.GetComponent<LeaderboardCell>()!.order.Text} {r.GameObject.GetComponent<LeaderboardCell>()!.name.Text} {r.GameObject.GetComponent<LeaderboardCell>()!.score.Text}"
                : "hidden").ToArray();
            // One more number is drawn at the end: it matches the other run's only if both have
            // used the generator equally.
            return (texts, f.Db.GetGameplayData().playerOrder, f.Runtime.Random.Range(0f, 1f));
        }

        var offline = Play(null);
        var board = new StandInBoard(answer, late);
        var online = Play(board, f =>
        {
            // Before Release a late answer must not have leaked into the first cell.
            if (late) Assert.DoesNotContain("Mona", f.Ui.inGamePanelVariables.leaderBoard.GetComponentInChildren<LeaderboardCell>()!.name.Text);
            board.Release();
        });

        Assert.Equal(1000, board.AskedMoney);
        // The records and the random draws are those of the run without a service.
        Assert.Equal(offline.Place, online.Place);
        Assert.Equal(offline.NextDraw, online.NextDraw);
        if (answer == null)
        {
            Assert.Equal(offline.Texts, online.Texts);
            return;
        }
        // Missing rivals leave gaps at the top, not the bottom: OneAbove gives hidden, hidden,
        // then "1 Top 2M".
        var expected = Enumerable.Repeat("hidden", 3 - answer.Above.Count)
            .Concat(answer.Above.Select(r => $"{r.Place} {r.Name} {LeaderboardManager.FormatCash(r.Money)}")).ToArray();
        Assert.True(expected.SequenceEqual(online.Texts[..3]), $"{name}: {string.Join(" | ", online.Texts)}");
        // The player's row shows the service's place although the saved place stays that of the
        // offline run. The space after the number keeps 42 from matching 420.
        Assert.StartsWith($"{answer.Place} ", online.Texts[3]);
    }
}
