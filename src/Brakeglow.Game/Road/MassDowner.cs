using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>A swinging obstacle that turns light, loses its motor and swings along the road once the truck hits it.</summary>
public sealed class MassDowner : Behaviour
{
    public const float HitMass = 10f;

    public Rigidbody rb = null!;
    public HingeJoint myJoint = null!;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (RoadTags.Is(other, Tags.Car))
        {
            if (rb != null) rb.Mass = HitMass;
            if (myJoint != null)
            {
                myJoint.Axis = Vector3.UnitZ;
                myJoint.UseMotor = false;
            }
            Enabled = false;
        }
        if (other.GameObject.GetComponent<BoxCollider>() != null) EventManager.playSound.Raise(SoundNames.Hit);
    }
}
