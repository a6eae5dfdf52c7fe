using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>Moves a money pickup along its path at the tuned money speed.</summary>
public class PathFollowerMoney : Behaviour
{
    public PathCreator? pathCreator;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop;
    public float speed = 5;
    public float distanceTravelled;

    private PathCreator? subscribed;

    protected override void Start()
    {
        if (pathCreator == null) return;
        speed = Database.Instance.GetObstacleData().moneySpeed;
        pathCreator.PathChanged += OnPathChanged;
        subscribed = pathCreator;
    }

    /// <summary>
    /// A released pickup stands at its distance at once: left at the end of its path it would still be
    /// inside the stream's money destroyer at the next physics step and be taken out before it moved.
    /// </summary>
    protected override void OnEnable()
    {
        if (pathCreator == null) return;
        Transform.Position = pathCreator.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        Transform.Rotation = pathCreator.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.PathChanged -= OnPathChanged;
    }

    protected override void Update()
    {
        if (pathCreator == null) return;
        distanceTravelled += speed * Time.DeltaTime;
        Transform.Position = pathCreator.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        Transform.Rotation = pathCreator.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
    }

    public void OnPathChanged()
    {
        if (pathCreator != null) distanceTravelled = pathCreator.GetClosestDistanceAlongPath(Transform.Position);
    }
}
