using System.Collections;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>A stream of money pickups along a path: releases the next one every few seconds, in turn.</summary>
public class MoneyController : Behaviour
{
    /// <summary>The pickups in release order (next first); each carries a <see cref="PathFollowerMoney"/>.</summary>
    public List<GameObject> moneys = new();
    public Routine? spawning;

    protected override void OnEnable() => EventManager.moneyCollected.Subscribe(MoneyCollected);

    protected override void OnDisable() => EventManager.moneyCollected.Remove(MoneyCollected);

    protected override void Start() => spawning = StartCoroutine(MoneySpawner());

    public IEnumerator MoneySpawner()
    {
        while (true)
        {
            yield return Wait.Seconds(Database.Instance.GetObstacleData().moneyGenerateFrequency);
            if (moneys.Count == 0) continue;
            var next = moneys[0];
            if (next.GetComponent<PathFollowerMoney>() is { } follower) follower.distanceTravelled = 0;
            next.SetActive(true);
            moneys.RemoveAt(0);
            moneys.Add(next);
        }
    }

    public void StopSpawning() => StopCoroutine(spawning);

    public void MoneyCollected() => GameObject.SetActive(false);
}
