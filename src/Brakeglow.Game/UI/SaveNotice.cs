using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.UI;

/// <summary>
/// Tells the player, once a run, that progress cannot be saved (a full disk): the banner on its object's
/// first child shows while saves fail, for <see cref="ShowSeconds"/> in all, whichever scenes it spans.
/// The game goes on; the store keeps trying and saves as soon as it can.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const float ShowSeconds = 6f;
    public const string Text = "PROGRESS CANNOT BE SAVED RIGHT NOW · THE GAME WILL KEEP TRYING";

    protected override void Update()
    {
        var storage = World.Optional<DataStorage>();
        var state = GameState.For(World);
        bool show = storage is { CannotSave: true } && state.saveNoticeSeconds < ShowSeconds;
        if (show) state.saveNoticeSeconds += Time.UnscaledDeltaTime;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.ActiveSelf != show) Transform.GetChild(0).GameObject.SetActive(show);
    }
}
