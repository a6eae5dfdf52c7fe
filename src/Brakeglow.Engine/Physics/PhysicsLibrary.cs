namespace Brakeglow.Engine.Physics;

/// <summary>The physics library under <see cref="PhysicsWorld"/>, for what names a build (the content hash of score claims).</summary>
public static class PhysicsLibrary
{
    /// <summary>The library's assembly name and version, for example ("Jitter2", "2.13.0.0").</summary>
    public static (string Name, string Version) Identity
    {
        get
        {
            var name = typeof(Jitter2.World).Assembly.GetName();
            return (name.Name ?? "Jitter2", name.Version?.ToString() ?? "?");
        }
    }
}
