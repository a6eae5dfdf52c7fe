using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Truck;

/// <summary>
/// Driving into something hard bounces the truck's load: every item in the case is tossed up, and a little
/// to either side, by an amount that grows with the speed at which the truck ran into it (the closing speed
/// along the truck's heading). What the blow then does to the truck (a sudden stop, a shove) carries the
/// tossed items over the case's walls. Meeting something at a careful speed, or being struck from the side,
/// tosses nothing.
/// </summary>
public static class CargoJolt
{
    /// <summary>Closing speed along the heading (m/s) below which a blow leaves the load alone: above the careful speed through a barrier.</summary>
    public const float Threshold = 12f;
    /// <summary>Upward toss per m/s of closing speed above the threshold.</summary>
    public const float TossPerSpeed = 0.22f;
    public const float MaxToss = 3.5f;
    /// <summary>Share of the upward toss given sideways, alternating left and right from item to item.</summary>
    public const float SideShare = 0.35f;

    /// <summary>The speed at which the truck and something <paramref name="toOther"/> away from it close on each other, in the plane of the road.</summary>
    public static float Closing(Vector3 truckVelocity, Vector3 otherVelocity, Vector3 toOther)
    {
        toOther.Y = 0;
        if (toOther.LengthSquared() < 1e-6f) return 0f;
        var rel = truckVelocity - otherVelocity;
        rel.Y = 0;
        return MathF.Max(0f, Vector3.Dot(rel, Vector3.Normalize(toOther)));
    }

    /// <summary>The upward toss (m/s) a blow at <paramref name="closing"/> gives the load.</summary>
    public static float Toss(float closing) => Math.Clamp((closing - Threshold) * TossPerSpeed, 0f, MaxToss);

    /// <summary>Tosses every carried item under <paramref name="holder"/>; returns how many were tossed.</summary>
    public static int Throw(Engine.Scenes.Transform? holder, Vector3 up, Vector3 right, float closing)
    {
        float toss = Toss(closing);
        if (holder == null || toss <= 0f) return 0;
        int n = 0;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var item = holder.GetChild(i).GameObject;
            if (!item.CompareTag(Tags.Item) || item.GetComponent<Rigidbody>() is not { IsKinematic: false } body) continue;
            float side = (n % 2 == 0 ? 1f : -1f) * SideShare * toss * (0.5f + 0.5f * ((n * 7) % 5) / 4f);
            body.Velocity += up * toss + right * side;
            n++;
        }
        return n;
    }
}
