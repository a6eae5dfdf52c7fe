using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;

namespace Brakeglow.Game.Tests.Core;

/// <summary>One composition serves the program (report figures on) and the replays (off): reading the figures must not change the game.</summary>
public sealed class SessionCompositionTests
{
    private sealed record Played(LevelRecord Level, string Database, string GameData);

    private static Played Play(bool figures, string scene, IInputSource pilot)
    {
        var files = new MemoryDataDirectory();
        using var session = new SessionComposition(new Runtime(seed: 3) { StrictExceptions = false }, new GameSetup { Data = files, OpeningLevel = scene })
        { Figures = figures };
        session.Runtime.Input.Source = pilot;
        session.Open();
        for (int i = 0; session.EndedLevels.Count == 0; i++)
        {
            Assert.True(i < 30 * 150, "the level did not end");
            session.Frame(RuntimeSteps.FrameSeconds);
        }
        return new Played(session.EndedLevels[0], files.Files[Database.FileName], files.Files[SaveManager.FileName]);
    }

    [Fact]
    [Trait("Tier", "Long")]
    public void A_level_ends_the_same_with_the_report_figures_read_as_without()
    {
        // Holding through Level 6 runs into its hazards: the fail panel's figures are read at the moment the game decides its failure.
        var with = Play(figures: true, "Level 6", new ControlsPilot("hold"));
        var without = Play(figures: false, "Level 6", new ControlsPilot("hold"));
        Assert.Equal((without.Level.Scene, without.Level.WinRaised, without.Level.MoneyAfter, without.Level.Seconds, without.Level.Exceptions),
            (with.Level.Scene, with.Level.WinRaised, with.Level.MoneyAfter, with.Level.Seconds, with.Level.Exceptions));
        Assert.Equal(without.Database, with.Database);
        Assert.Equal(without.GameData, with.GameData);
        Assert.NotNull(with.Level.PanelSeconds);
        Assert.NotNull(with.Level.ItemsLoaded);
        Assert.NotNull(with.Level.MaxKmh);
        Assert.Null(without.Level.ItemsLoaded);
        Assert.Null(without.Level.MaxKmh);
    }
}
