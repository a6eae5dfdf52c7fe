using System.Globalization;
using Brakeglow.Desktop;
using Brakeglow.Desktop.Audio;
using Brakeglow.Desktop.Diagnostics;
using Brakeglow.Desktop.Json;
using Brakeglow.Desktop.Logging;
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Rendering;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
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

namespace Brakeglow.Desktop.Window;

/// <summary>
/// Pictures of crashes for looking at later: one 0.3 s of game time after each hit on the truck, one when the
/// fail panel shows (once a scene: every further loss raises it again), named by order, scene, cause and game
/// time ("007-Level 7-hit-41.3s.png").
/// </summary>
public sealed class HitShots
{
    public const float HitDelay = 0.3f;
    /// <summary>The fail panel comes up with the stinger; this much later it is on screen.</summary>
    public const float FailDelay = 0.5f;

    private readonly Runtime runtime;
    private readonly string directory;
    private readonly List<(double At, string Cause, Scene? Scene)> due = new();
    private Scene? failedScene;
    private int taken;

    public HitShots(Runtime runtime, string directory)
    {
        this.runtime = runtime;
        this.directory = directory;
    }

    /// <summary>Listens to the game's hub (call with the runtime current, after the game is installed).</summary>
    public void Install()
    {
        runtime.MakeCurrent();
        EventManager.obstacleCollision.Subscribe(() => Add(HitDelay, "hit"));
        EventManager.showFailPanel.Subscribe(() =>
        {
            if (failedScene == runtime.Scenes.ActiveScene) return;
            failedScene = runtime.Scenes.ActiveScene;
            Add(FailDelay, "fail");
        });
    }

    private void Add(float delay, string cause) => due.Add((runtime.Clock.Time + delay, cause, runtime.Scenes.ActiveScene));

    /// <summary>The path of the picture due now, if one is (at most one a frame; a shot never outlives its scene).</summary>
    public string? Due()
    {
        var active = runtime.Scenes.ActiveScene;
        due.RemoveAll(d => d.Scene != active);
        int i = due.FindIndex(d => runtime.Clock.Time >= d.At - 1e-6);
        if (i < 0) return null;
        var (_, cause, _) = due[i];
        // Hits that fall due together (several parts in one crash) give one picture.
        due.RemoveAll(d => runtime.Clock.Time >= d.At - 1e-6);
        taken++;
        string name = string.Create(CultureInfo.InvariantCulture, $"{taken:000}-{active?.Name}-{cause}-{runtime.Clock.Time:F1}s.png");
        return Path.Combine(directory, name);
    }
}
