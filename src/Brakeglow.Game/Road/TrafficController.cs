using System.Collections;
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Road;

/// <summary>
/// A traffic group: a shuffled pool of cars (under the container, child 0) and the waypoint (child 1).
/// Activates the next car of the pool every <see cref="LateTime"/> seconds until a car of the group crashes.
/// </summary>
public sealed class TrafficController : Behaviour
{
    public GameObject[] cars = System.Array.Empty<GameObject>();
    public bool isLateSpawn;
    public Routine? spawning;
    public int counter;

    protected override void Start()
    {
        Shuffle();
        // The cycle never reaches position 0, so a pool needs two cars to drive at all.
        if (cars.Length >= 2) spawning = StartCoroutine(Spawning());
    }

    public void StopSpawning() => StopCoroutine(spawning);

    public void Shuffle()
    {
        for (int i = 0; i < cars.Length - 1; i++)
        {
            int j = Random.Range(i, cars.Length);
            (cars[i], cars[j]) = (cars[j], cars[i]);
        }
    }

    public float LateTime()
    {
        var o = Database.Instance.GetObstacleData();
        return o.trafficCarGenerateFrequency + (isLateSpawn ? o.trafficLateSpawn : 0f);
    }

    private IEnumerator Spawning()
    {
        while (true)
        {
            yield return Wait.Seconds(LateTime());
            counter++;
            var next = cars[counter];
            // A car pulls out only once the one before it has driven a gap's length from the start: sooner, it
            // would appear inside it or nose to tail with it.
            while (next != null && !next.ActiveSelf && StartTaken(next)) yield return null;
            next?.SetActive(true);
            if (counter >= cars.Length - 1) counter = 0;
        }
    }

    private bool StartTaken(GameObject next)
    {
        // A car waiting in the pool stands at its start.
        var start = next.Transform.Position;
        foreach (var other in cars)
            if (other != null && other != next && other.IsLive &&
                Vector3.DistanceSquared(other.Transform.Position, start) < TrafficAI.KeepGap * TrafficAI.KeepGap) return true;
        return false;
    }
}
