using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>A speed bump: every wheel that crosses it thumps, "Bump1" and "Bump2" in turn.</summary>
public sealed class Bumper : Behaviour
{
    public bool selection;

    protected override void OnTriggerEnter(Collider other)
    {
        selection = !selection;
        if (!RoadTags.Is(other, Tags.WheelVisual)) return;
        EventManager.invokeHaptic.Raise(vibrationTypes.MediumImpact);
        EventManager.playSound.Raise(selection ? SoundNames.Bump1 : SoundNames.Bump2);
    }
}
