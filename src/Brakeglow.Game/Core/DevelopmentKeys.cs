using Brakeglow.Engine;

namespace Brakeglow.Game.Core;

/// <summary>
/// A host service, present only in development runs (the command line's <c>--dev</c>): while it is set
/// the Space key ends the level as won. Without it Space is an ordinary key of the player's.
/// </summary>
public sealed class DevelopmentKeys
{
    public static bool On(Runtime world) => world.Optional<DevelopmentKeys>() != null;
}
