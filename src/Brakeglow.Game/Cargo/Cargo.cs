using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>The cargo holder of a case: converts the load into money at the final.</summary>
public partial class Cargo : Behaviour
{
}
