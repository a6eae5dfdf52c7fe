/*
 * Runs headless game sessions from a prepared save, brings up the garage, offer, win and fail
 * panels, and draws each into a render texture at four window sizes. Session writes the save and
 * starts the game, Run lets game time pass, and Shot draws the scene with the UI over it, exports
 * the picture and checks that it is not nearly flat. The fields width and height hold the current
 * shape: the test sets them before each round, and Run and Shot pass them on to the runtime. Both
 * renderers serve all rounds.
 */
using Brakeglow.Desktop.Rendering;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.UI;
using Raylib_cs;
using Xunit.Abstractions;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>
/// The game's real panels drawn by the real renderers into off-screen pictures of several window
/// shapes. Set BRAKEGLOW_PANEL_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection("Raylib")]
public sealed class PanelRenderTests(Display display, ITestOutputHelper output) : IDisposable
{
    private int width = 1280, height = 720;
    /// <summary>
    /// The name is new for each test instance, so runs do not meet in the same folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-panels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is made only by Session, so a test that stops earlier has none to delete.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private GameSession Session(int level, int money)
    {
        Directory.CreateDirectory(dir);
        var data = ShippedData.Create();
        data.gameplayData.levelTextValue = level;
        data.gameplayData.totalMoney = money;
        // The save must be in place before the session starts, since the level and the money are
        // to come from it. The second session of a round writes over the first one's file.
        File.WriteAllText(Path.Combine(dir, Database.FileName), DataJson.Write(data, pretty: true));
        return TempRun.Headless(dir, dir, new[] { "--scene", $"Level {level}", "--autoplay", "idle" });
    }

    private void Run(GameSession s, float seconds)
    {
        s.Runtime.Rendering.ScreenWidth = width;
        s.Runtime.Rendering.ScreenHeight = height;
        // Game time passes in frames of a thirtieth of a second: 4.5 s are about 135 frames, run
        // without drawing.
        for (float t = 0; t < seconds; t += 1f / 30f) s.Frame(1f / 30f);
    }

    /// <summary>
    /// Three sizes share the shape 16:9 and differ in scale; the last stands upright.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = { (1280, 720), (960, 540), (1920, 1080), (720, 1280) };

    // One window for every shape: meshes the renderer uploaded stay valid only in their GL context.
    [WindowFact]
    public void EveryPanel_DrawsItsPictures_AtEveryWindowShape()
    {
        display.Require();
        display.OpenWindow();
        using var scene = new SceneRenderer();
        using var ui = new UiRenderer();
        foreach (var (w, h) in Sizes)
        {
            (width, height) = (w, h);
            var target = Raylib.LoadRenderTexture(width, height);
            // Set anew in each round, because the texture of the round before has been unloaded.
            scene.TargetFramebuffer = target.Id;
            try
            {
                void Shot(GameSession s, string name)
                {
                    var rt = s.Runtime;
                    rt.Rendering.ScreenWidth = width;
                    rt.Rendering.ScreenHeight = height;
                    s.Frame(1f / 30f);
                    output.WriteLine($"{name}: scene {rt.Scenes.ActiveScene?.Name}, t = {rt.Clock.Time:0.0} s, finished {s.Finished}, {rt.Ui.BuildDrawList().Count()} ui items");
                    // The order matters: Prepare comes before the target is bound, and the scene
                    // is drawn before the UI so that the panels lie on top.
                    ui.Prepare(rt);
                    Raylib.BeginDrawing();
                    Raylib.BeginTextureMode(target);
                    scene.Draw(rt);
                    ui.Draw(rt);
                    Raylib.EndTextureMode();
                    Raylib.EndDrawing();
                    var img = Raylib.LoadImageFromTexture(target.Texture);
                    // A render texture reads back bottom row first.
                    Raylib.ImageFlipVertical(ref img);
                    // The window shows colour only; drop the alpha the blending left in the texture.
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
                    // Name and size together keep the files of all rounds apart.
                    string path = Path.Combine(dir, $"{name}-{width}x{height}.png");
                    Raylib.ExportImage(img, path);
                    Raylib.UnloadImage(img);
                    var keep = Environment.GetEnvironmentVariable("BRAKEGLOW_PANEL_SHOTS");
                    // The copy is made before the colour check, so a picture that fails it is kept
                    // too. The folder must already exist.
                    if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), true);
                    var pic = Picture.Load(path);
                    Assert.True(pic.DistinctColors() > 200, $"{name} at {width}×{height} is nearly flat");
                }

                // A returning player with money: the garage first, then a three-card offer, then the win panel.
                using (var s = Session(level: 6, money: 20000))
                {
                    Run(s, 4.5f);
                    Shot(s, "upgrades");
                    Assert.True(ui.Icons.CachedCount >= 4, "the upgrade icons and the coin were not painted");
                    // The offer is opened directly on the UIManager, while the win and fail panels
                    // are brought up by raising their events.
                    s.Runtime.FindObjectOfType<UIManager>()!.OpenSelectItemPanel();
                    Run(s, 1f);
                    Shot(s, "offer");
                    EventManager.showWinPanel.Raise();
                    Run(s, 3.5f);
                    Shot(s, "win");
                }
                using (var s = Session(level: 1, money: 0))
                {
                    // Level 1 without money leads to an offer by itself, so nothing has to be
                    // opened before this picture.
                    Run(s, 4.5f);
                    Shot(s, "first-offer");
                    EventManager.showFailPanel.Raise();
                    Run(s, 1.5f);
                    Shot(s, "fail");
                }
                output.WriteLine($"{ui.Icons.CachedCount} pictures cached");
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
    }
}
