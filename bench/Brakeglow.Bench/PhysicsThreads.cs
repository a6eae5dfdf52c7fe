using Brakeglow.Engine;

namespace Brakeglow.Bench;

/// <summary>The bench's thread options: "1" (one thread), "auto" (the world chooses) or a count.</summary>
public static class PhysicsThreads
{
    public static void Apply(Runtime runtime, string threads) =>
        runtime.Physics.Threads = threads == "auto" ? 0 : int.Parse(threads, System.Globalization.CultureInfo.InvariantCulture);
}
