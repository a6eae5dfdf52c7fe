namespace Brakeglow.Engine;

/// <summary>An animation state machine stand-in (filled in by the animation module).</summary>
public sealed partial class Animator : Component
{
}
