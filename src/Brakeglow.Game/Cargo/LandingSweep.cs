using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// Keeps an item's swept collision on while it falls into the case, then turns it off: once it has
/// landed and slowed down (or after <see cref="seconds"/> at most). Sweeping every riding item at road
/// speed would cost ten times the physics of the whole level, and sweeping a settling heap made the
/// frames of a landing load several times the usual.
/// </summary>
public sealed class LandingSweep : Behaviour
{
    public float seconds = 1.5f;

    /// <summary>Speed, m/s, under which an item that has fallen for <see cref="minSeconds"/> has landed.</summary>
    public float landedSpeed = 1.5f;
    public float minSeconds = 0.25f;

    private Rigidbody? body;
    private float age;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        age = 0;
    }

    protected override void FixedUpdate()
    {
        age += Time.FixedDeltaTime;
        bool landed = age >= minSeconds && body != null && body.Velocity.LengthSquared() < landedSpeed * landedSpeed;
        if (!landed && age < seconds) return;
        if (body != null) body.ContinuousCollision = false;
        Enabled = false;
    }
}
