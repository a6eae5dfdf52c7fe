namespace Brakeglow.Game.Tests.Truck;

/// <summary>A runtime for game tests with every game scene registered and a scene of the test's own loaded; disposing ends it.</summary>
internal sealed class GameRig : IDisposable
{
    public const float Frame = 1f / 30f;

    public GameRig(Action<Scene>? build = null, int seed = 1)
    {
        Runtime = new Runtime(seed);
        Runtime.Scenes.Register("Test", s => build?.Invoke(s));
        GameScenes.RegisterAll(Runtime);
        Runtime.Scenes.LoadNow("Test");
    }

    public Runtime Runtime { get; }

    public Scene Load(string scene) => Runtime.Scenes.LoadNow(scene);

    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(Frame); }

    public void Advance(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    public void Dispose() => Runtime.Shutdown();
}
