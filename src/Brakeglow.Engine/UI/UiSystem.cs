namespace Brakeglow.Engine;

/// <summary>Routes the pointer to canvas controls and keeps the canvases of a runtime.</summary>
public sealed partial class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Called right after input is sampled, before any behaviour runs.</summary>
    internal void ProcessPointer(InputState input) { }
}
