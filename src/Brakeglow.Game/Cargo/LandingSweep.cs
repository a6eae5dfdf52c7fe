namespace Brakeglow.Game.Cargo;

/// <summary>
/// Keeps an item's swept collision on while it falls into the case and settles, then turns it off:
/// sweeping every riding item at road speed would cost ten times the physics of the whole level.
/// </summary>
public sealed class LandingSweep : Behaviour
{
    public float seconds = 1.5f;
    private Rigidbody? body;
    private float left;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        left = seconds;
    }

    protected override void FixedUpdate()
    {
        left -= Time.FixedDeltaTime;
        if (left > 0) return;
        if (body != null) body.ContinuousCollision = false;
        Enabled = false;
    }
}
