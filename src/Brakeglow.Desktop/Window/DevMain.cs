/*
 * Turns command-line pairs into window options, loads the demo scene into a runtime and hands the
 * runtime's frame method to the window host, whose result becomes the exit code.
 */
using Brakeglow.Desktop.Rendering;
using Brakeglow.Engine;

namespace Brakeglow.Desktop.Window;

/// <summary>
/// Stand-in entry point that shows the render demo until the real program arrives:
/// <c>brakeglow [--items N] [--screenshot FILE --at S]</c>.
/// </summary>
internal static class DevMain
{
    private static int Main(string[] args)
    {
        int items = 0;
        var options = new WindowOptions();
        // Arguments go in flag and value pairs: an unknown flag is skipped with its value, and a
        // last flag without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--items": items = int.Parse(args[i + 1]); break;
                case "--screenshot": options.ScreenshotPath = args[i + 1]; break;
                case "--at": options.ScreenshotAtSeconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--fps": options.Fps = int.Parse(args[i + 1]); break;
            }
        }
        var frameMs = new List<double>();
        options.FrameMeasured = frameMs.Add;
        var rt = new Runtime(1);
        rt.Log.Sink = line => Console.Error.WriteLine(line);
        DemoScene.Register(rt, items);
        rt.Scenes.LoadNow(DemoScene.Name);
        int code = WindowHost.Run(rt, rt.Frame, () => false, options);
        // The first two samples count in the total but not in the mean; the guard keeps Average
        // from throwing on an empty sequence.
        if (frameMs.Count > 2) Console.Error.WriteLine($"frames {frameMs.Count}, mean {frameMs.Skip(2).Average():0.00} ms");
        return code;
    }
}
