using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Truck;

/// <summary>
/// A path follower on the road that keeps pace with the player's truck (the steering marker), or with a
/// fixed speed when it carries a traffic car.
/// </summary>
public class RoadPathFollower : PathFollower
{
    /// <summary>The body whose speed the follower copies (answer of <c>selectedTruck</c>).</summary>
    public Rigidbody? truck;
    public bool isTrafficCar;
    public float trafficCarSpeed;

    protected override void OnEnable()
    {
        EventManager.refreshTruck.Subscribe(Load);
        EventManager.scaleBoingCase.Subscribe(Load);
        EventManager.scaleBoingTruck.Subscribe(Load);
    }

    protected override void OnDisable()
    {
        EventManager.refreshTruck.Remove(Load);
        EventManager.scaleBoingCase.Remove(Load);
        EventManager.scaleBoingTruck.Remove(Load);
    }

    protected override void Start()
    {
        base.Start();
        if (!isTrafficCar) truck = EventManager.selectedTruck.Ask();
    }

    /// <summary>Steps itself instead of the base late step, so the marker moves once a frame at the truck's speed of the frame before.</summary>
    protected override void LateUpdate()
    {
        if (isTrafficCar)
        {
            FollowStep();
            followSpeed = trafficCarSpeed;
        }
        if (follow)
        {
            FollowStep();
            // The marker wakes before the roster, so on a truck swap its Load can see the old truck: ask again.
            if (!isTrafficCar && truck is { IsDestroyed: true }) Load();
            if (truck != null && !truck.IsDestroyed) followSpeed = truck.Velocity.Length();
        }
    }

    public void Load() => truck = EventManager.selectedTruck.Ask();
}
