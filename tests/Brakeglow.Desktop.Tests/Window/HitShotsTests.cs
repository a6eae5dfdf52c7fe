/*
 * Steps a Runtime by thirtieths of a second, raises hits and fails through EventManager, and asks
 * HitShots after each frame whether a picture is due. Rig builds the runtime with the shots
 * installed, and Next runs frames until a path comes back or the time is up. Nothing is drawn or
 * saved: the tests judge only the moment, the number of pictures and the file name.
 */
using Brakeglow.Desktop;
using Brakeglow.Desktop.Audio;
using Brakeglow.Desktop.Diagnostics;
using Brakeglow.Desktop.Json;
using Brakeglow.Desktop.Logging;
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Rendering;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Tests;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Desktop.Tests.Json;
using Brakeglow.Desktop.Tests.Pilot;
using Brakeglow.Desktop.Tests.Replay;
using Brakeglow.Desktop.Tests.Soak;
using Brakeglow.Desktop.Window;
using Brakeglow.Engine;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Services.Logging;
using Brakeglow.Engine.Splines;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;
namespace Brakeglow.Desktop.Tests.Window;

/// <summary>When the crash pictures fall due, on the game's fixed-step clock (the window only saves them).</summary>
public class HitShotsTests
{
    private static (Runtime Runtime, HitShots Shots) Rig()
    {
        // The scene is empty and lends only its name, which comes back in the file names.
        var rt = new Runtime(1);
        rt.Scenes.Register("Level 7", _ => { });
        rt.Scenes.LoadNow("Level 7");
        var shots = new HitShots(rt, "shots");
        shots.Install();
        return (rt, shots);
    }

    /// <summary>Frames until a picture falls due; its game time and path.</summary>
    private static (double At, string Path)? Next(Runtime rt, HitShots shots, float seconds)
    {
        // Two seconds are 60 frames. The wait ends at the first path, so a second picture needs
        // another call, which goes on from the same clock.
        for (int i = 0; i < seconds * 30; i++)
        {
            rt.Frame(1f / 30f);
            if (shots.Due() is { } path) return (rt.Clock.Time, path);
        }
        return null;
    }

    [Theory]
    [InlineData("hit", 0.3)]
    [InlineData("fail", 0.5)]
    public void A_hit_or_a_fail_gives_one_picture_its_delay_later_named_by_order_scene_and_cause(string cause, double delay)
    {
        var (rt, shots) = Rig();
        rt.Frame(1f / 30f);
        double from = rt.Clock.Time;
        if (cause == "hit") EventManager.obstacleCollision.Raise();
        else EventManager.showFailPanel.Raise();
        var shot = Next(rt, shots, 2f);
        Assert.NotNull(shot);
        // The clock moves in whole frames, so a picture may come up to one frame after its delay:
        // a hit's between 0.3 and 0.333 s. The 1e-6 allows for rounding.
        Assert.InRange(shot.Value.At - from, delay - 1e-6, delay + 1 / 30.0 + 1e-6);
        Assert.StartsWith("001-Level 7-" + cause + "-", Path.GetFileName(shot.Value.Path));
        Assert.EndsWith(".png", shot.Value.Path);
        Assert.Equal("shots", Path.GetDirectoryName(shot.Value.Path));
        // Two more seconds without an event must stay empty, or one event would have given two
        // pictures.
        Assert.Null(Next(rt, shots, 2f));
        rt.Shutdown();
    }

    [Fact]
    public void A_run_failing_again_on_every_further_loss_gives_one_fail_picture_and_a_retry_its_own()
    {
        var (rt, shots) = Rig();
        rt.Frame(1f / 30f);
        EventManager.showFailPanel.Raise();
        // The second fail comes one frame later, while the first picture is still waiting out its
        // delay.
        rt.Frame(1f / 30f);
        EventManager.showFailPanel.Raise();
        Assert.NotNull(Next(rt, shots, 1f));
        // This fail comes after the picture was given, and still belongs to the same run.
        EventManager.showFailPanel.Raise();
        Assert.Null(Next(rt, shots, 1f));
        // Loading the scene again starts a new run, so its fail counts. The number 002 also shows
        // that the ignored fails used up no number.
        rt.Scenes.LoadNow("Level 7");
        EventManager.showFailPanel.Raise();
        Assert.StartsWith("002-Level 7-fail-", Path.GetFileName(Next(rt, shots, 1f)!.Value.Path));
        rt.Shutdown();
    }

    [Fact]
    public void Hits_falling_due_together_give_one_picture_and_later_hits_their_own()
    {
        var (rt, shots) = Rig();
        rt.Frame(1f / 30f);
        // No frame runs between these two hits, so both have the same clock time and fall due in
        // the same frame.
        EventManager.obstacleCollision.Raise();
        EventManager.obstacleCollision.Raise();
        Assert.NotNull(Next(rt, shots, 1f));
        Assert.Null(Next(rt, shots, 1f));
        EventManager.obstacleCollision.Raise();
        // The number is 002, not 003: the two hits together took one.
        Assert.StartsWith("002-", Path.GetFileName(Next(rt, shots, 1f)!.Value.Path));
        rt.Shutdown();
    }
}
