using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Tests.Cargo;

public class CargoRunTests
{
    [Fact]
    public void HundredWoodItems_SomeLost_FinalPaysTenPerItemStillHeld_AndTheFiguresAgree()
    {
        Destroyer destroyer = null!;
        int started = 0;
        var w = CargoWorld.Create(extra: (scene, _) =>
        {
            var go = new GameObject("Destroyer");
            go.Transform.Position = new System.Numerics.Vector3(-300, 0, 0);
            go.AddComponent<BoxCollider>().IsTrigger = true;
            destroyer = go.AddComponent<Destroyer>();
            scene.Add(go);
            scene.Add(new GameObject("Pilot")).AddComponent<CargoPilot>();
        });
        EventManager.startGame.Subscribe(() => started++);
        int moneyBefore = Database.Instance.GetGameplayData().totalMoney;
        EventManager.updateMoney.Subscribe(v => Database.Instance.GetGameplayData().totalMoney += v);

        w.Advance(3f);
        Assert.Equal(100, w.HolderCount);
        Assert.Equal(1, started);

        // Seven items fall off on the road; one is destroyed, the rest lie beside it still in the holder.
        var lost = w.Cargo.Transform.Children.Take(7).Select(t => t.GameObject.GetComponent<Collider>()!).ToList();
        foreach (var c in lost) CargoWorld.Enter(destroyer, c);
        w.Advance(1.5f);
        int held = w.HolderCount;
        Assert.Equal(93, held);

        CargoWorld.Enter(w.Final, w.TruckCollider);
        // The moment the machine has taken the whole load its last money icons are still flying to the
        // counter: the load counts as delivered already, the money as it arrives.
        var taken = CargoFigures.Read(w.Runtime);
        for (float t = 0f; t < 10f && taken.ItemsDelivered < held; t += 1 / 30f)
        {
            w.Advance(1 / 30f);
            taken = CargoFigures.Read(w.Runtime);
        }
        Assert.Equal(held, taken.ItemsDelivered);
        Assert.True(taken.MoneyDelivered < 10L * held, $"{taken.MoneyDelivered} paid when the machine took the last item");
        w.Advance(2f);

        var figures = CargoFigures.Read(w.Runtime);
        Assert.Equal(100, figures.ItemsLoaded);
        Assert.Equal(held, figures.ItemsDelivered);
        Assert.Equal(10L * held, figures.MoneyDelivered);
        Assert.Equal(10 * held, w.Log.Money.Sum());
        Assert.Equal(moneyBefore + 10 * held, Database.Instance.GetGameplayData().totalMoney);
        Assert.Equal(1, w.Log.Count("showWinPanel"));
        Assert.Equal(0, w.Log.Count("showFailPanel"));
    }
}
