using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Truck;

/// <summary>The roster of truck models in a level: instantiates the selected one and swaps it after a capacity upgrade.</summary>
public sealed class TruckManager : Behaviour
{
    /// <summary>One truck model and its local position under the roster.</summary>
    public struct TruckPre
    {
        public Prefab truckTemplate;
        public Vector3 pos;
    }

    public List<TruckPre> truckPre = new();
    public Rigidbody? currentTruck;
    public int lastIndex;

    /// <summary>A roster object named "TruckManager" holding <paramref name="models"/> (not yet in a scene).</summary>
    public static GameObject Create(IEnumerable<TruckPre> models)
    {
        var go = new GameObject("TruckManager");
        go.AddComponent<TruckManager>().truckPre.AddRange(models);
        return go;
    }

    private ITruckRecords records = null!;

    protected override void Awake()
    {
        records = World.Require<ITruckRecords>();
        CheckTheLast();
    }

    protected override void OnEnable()
    {
        EventManager.selectedTruck.Subscribe(SelectedTruck);
        EventManager.refreshTruck.Subscribe(Refresh);
        EventManager.truckCount.Subscribe(TruckCount);
    }

    protected override void OnDisable()
    {
        EventManager.selectedTruck.Remove(SelectedTruck);
        EventManager.refreshTruck.Remove(Refresh);
        EventManager.truckCount.Remove(TruckCount);
    }

    public Rigidbody SelectedTruck() => currentTruck!;

    public int TruckCount() => truckPre.Count;

    public void Refresh()
    {
        if (currentTruck != null) Destroy(currentTruck.GameObject);
        CheckTheLast();
        var dust = currentTruck?.GetComponent<TruckController>()?.dustPoof;
        dust?.SetActive(true);
    }

    public void CheckTheLast()
    {
        var trucks = records.TruckData.trucks;
        LogWarning("Truck Count In DB: " + trucks.Count);
        LogWarning("Truck Count In Scene: " + truckPre.Count);
        foreach (var t in trucks)
        {
            if (t.isBought && t.isSelected) lastIndex = t.truckIndex;
            LogWarning("Truck Index: " + t.truckIndex + " Truck Selected: " + (t.isSelected ? "True" : "False") + " Truck Bought: " + (t.isBought ? "True" : "False"));
        }
        LogWarning("Selected Truck: " + lastIndex);
        // A record that names a model the scene lacks would otherwise throw here; keep the last valid one.
        if (lastIndex < 0 || lastIndex >= truckPre.Count)
        {
            LogWarning("Truck index " + lastIndex + " has no model in this scene; using model 0.");
            lastIndex = 0;
        }
        if (truckPre.Count == 0) return;
        var pre = truckPre[lastIndex];
        var truck = Instantiate(pre.truckTemplate, Transform.Position + pre.pos, Quaternion.Identity, Transform);
        truck.Transform.LocalPosition = pre.pos;
        truck.Transform.LocalEulerAngles = Vector3.Zero;
        truck.SetActive(true);
        currentTruck = truck.GetComponent<Rigidbody>();
    }
}
