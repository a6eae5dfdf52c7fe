using System.Diagnostics;
using Brakeglow.Engine;
using Brakeglow.Game;

// Runs the game headless from the opening scene for N frames (default 3000) on an in-memory data directory and prints the frame rate.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
var runtime = new Runtime(seed: 1) { StrictExceptions = false };
runtime.SetService(new DataStorage(new MemoryDataDirectory(), runtime.Log, () => DateTime.UnixEpoch));
GameScenes.RegisterAll(runtime);
runtime.Scenes.LoadNow(GameScenes.OpeningSceneName);
var watch = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) runtime.Frame(1f / 30f);
watch.Stop();
Console.WriteLine($"{frames} frames in {watch.Elapsed.TotalSeconds:F3} s: {frames / watch.Elapsed.TotalSeconds:F0} frames/s, scene '{runtime.Scenes.ActiveScene?.Name}'");
