using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Game.UI;

/// <summary>One row of the leaderboard: flag, place, name and money.</summary>
public sealed class LeaderboardCell : Behaviour
{
    public Image flag = null!;
    public TextLabel order = null!;
    public TextLabel name = null!;
    public TextLabel score = null!;
}
