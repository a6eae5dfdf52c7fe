using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>A barrier arm that breaks when the truck drives into it: the parent's second child is the broken barrier.</summary>
public sealed class BarrierDestructor : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!RoadTags.Is(other, Tags.Car)) return;
        var own = GameObject.GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        var parent = Transform.Parent;
        if (parent != null)
        {
            if (parent.ChildCount > 1) parent.GetChild(1).GameObject.SetActive(true);
            var animator = parent.GameObject.GetComponent<Animator>();
            if (animator != null) animator.Enabled = false;
        }
        GameObject.SetActive(false);
        EventManager.playSound.Raise(SoundNames.Hit);
    }
}
