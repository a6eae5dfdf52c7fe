/*
 * Checks how lost cargo is counted and sounded, and how money pickups are released, paid out and
 * hidden. Components under test are added to the scene in the extra callback of CargoWorld.Create,
 * and a frame runs before they are used. Collisions are then handed over directly with
 * CargoWorld.Enter, so order and repetition are exact; the stream test instead runs about half a
 * minute of frames and records what each pickup does. Results are read from the world's log and
 * from the active state of the objects.
 */
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Cargo;

public class LossAndPickupTests
{
    /// <summary>
    /// Builds a world with one Destroyer and returns the audio source it uses. The collider type
    /// matters: a loss at a mesh collider makes a sound, one at a box collider is silent.
    /// </summary>
    private static (CargoWorld W, Destroyer Destroyer, AudioSource Source) WithDestroyer(bool meshCollider, bool bonus = false)
    {
        Destroyer d = null!;
        var w = CargoWorld.Create(extra: (scene, _) =>
        {
            AudioManager.CreateIn(scene);
            var go = new GameObject("Destroyer");
            // Far to the side of the road, so the items that enter it are the ones a test passes
            // in.
            go.Transform.Position = new System.Numerics.Vector3(-300, 0, 0);
            if (meshCollider) go.AddComponent<MeshCollider>().IsTrigger = true;
            else go.AddComponent<BoxCollider>().IsTrigger = true;
            d = go.AddComponent<Destroyer>();
            scene.Add(go);
        }, bonus: bonus);
        // The audioManager field is read only after a frame has run, when the destroyer has had
        // its chance to start.
        w.Frames(1);
        return (w, d, d.audioManager!);
    }

    /// <summary>
    /// The new item is taken as the holder's last child, so this relies on items being appended:
    /// with one item held, the index is 0.
    /// </summary>
    private static Collider AddItem(CargoWorld w, int kind)
    {
        w.LoadItems(1, kind);
        return w.Cargo.Transform.GetChild(w.HolderCount - 1).GameObject.GetComponent<Collider>()!;
    }

    [Fact]
    public void Item_IsCountedOnce_ShrinksAndIsDestroyed_OtherTagsPassUntouched()
    {
        var (w, d, _) = WithDestroyer(meshCollider: false);
        var item = AddItem(w, 0);
        var truck = w.TruckCollider;

        CargoWorld.Enter(d, truck);
        Assert.Equal(0, w.Log.Count("riseNegativeMoney"));
        CargoWorld.Enter(d, item);
        CargoWorld.Enter(d, item); // a second destroyer, or the same again
        Assert.Equal(1, w.Log.Count("riseNegativeMoney"));
        // The cleared tag marks an item as counted, which is how the second entry above can be
        // told from a first; SpillRig finds lost items by the same mark.
        Assert.Equal(Tags.Untagged, item.Tag);
        Assert.Empty(w.Log.Sounds); // no mesh collider: silent
        // The item outlives its loss while it shrinks, so destruction is checked only after 1.4 s.
        w.Advance(1.4f);
        Assert.True(item.GameObject.IsDestroyed);
    }

    [Fact]
    public void Loss_PlaysTheDropSoundOfTheKindWithThatRevenue_AfterStoppingTheManagersSource()
    {
        var (w, d, source) = WithDestroyer(meshCollider: true);
        // Started first so that the loss has something to stop; otherwise the check on IsPlaying
        // would pass on a source that never ran.
        source.Play();
        CargoWorld.Enter(d, AddItem(w, 1));
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "Drop_Brick" }, w.Log.Sounds);
    }

    [Fact]
    public void Loss_InABonusLevel_PlaysTheGenericDrop()
    {
        // Kind 1 at a mesh collider, as in the test above, so the bonus level alone accounts for
        // the different sound.
        var (w, d, _) = WithDestroyer(meshCollider: true, bonus: true);
        CargoWorld.Enter(d, AddItem(w, 1));
        Assert.Equal(new[] { "Drop_Generic" }, w.Log.Sounds);
    }

    [Fact]
    public void Stream_ReleasesPickupsInTurn_FromTheStartOfThePath_AndKeepsCyclingPastItsDestroyer()
    {
        MoneyController controller = null!;
        var pickups = new List<GameObject>();
        var w = CargoWorld.Create(extra: (scene, _) =>
        {
            var stream = new GameObject("Stream");
            var path = stream.AddComponent<PathCreator>();
            // A straight path of 60 m along Z, which takes 6 s at 10 m/s.
            path.SetPoints(new[] { new System.Numerics.Vector3(0, 1, 0), new(0, 1, 20), new(0, 1, 40), new(0, 1, 60) });
            controller = stream.AddComponent<MoneyController>();
            foreach (var name in new[] { "A", "B", "C" })
            {
                var p = CargoTemplates.MoneyPickup(stream, false);
                p.Name = name;
                var follower = p.GetComponent<PathFollowerMoney>()!;
                follower.pathCreator = path;
                // With Stop a pickup that reaches the end stays there instead of wrapping round,
                // so a return to the start can only come from a new release.
                follower.endOfPathInstruction = EndOfPathInstruction.Stop;
                p.Transform.SetParent(stream.Transform, false);
                // Pickups start hidden; becoming active is what the loop below reads as a release.
                p.SetActive(false);
                controller.moneys.Add(p);
                pickups.Add(p);
            }
            // As a level lays a stream out: a money destroyer where the path ends.
            var end = stream.AddChild("End");
            end.Transform.Position = new System.Numerics.Vector3(0, 1, 60);
            end.AddComponent<BoxCollider>().IsTrigger = true;
            // Three metres wide around Z = 60, so the trigger begins at 58.5 and catches a pickup
            // before the path runs out.
            end.GetComponent<BoxCollider>()!.Size = new System.Numerics.Vector3(3f);
            end.AddComponent<MoneyDestroyer>();
            scene.Add(stream);
        });
        var released = new List<(string, float)>();
        var halfway = new List<(string, float)>();
        // 31 s at 30 frames a second: long enough for ten releases, the last at 30 s.
        for (int f = 0; f < 31 * 30; f++)
        {
            // The state before the frame is kept, because a release and a crossing both show only
            // as a change from one frame to the next.
            var before = pickups.Select(p => p.ActiveSelf).ToArray();
            var distance = pickups.Select(p => p.GetComponent<PathFollowerMoney>()!.distanceTravelled).ToArray();
            var z = pickups.Select(p => p.Transform.Position.Z).ToArray();
            w.Frames(1);
            for (int i = 0; i < 3; i++)
            {
                // A release shows as a hidden pickup turning active, or as one that stayed active
                // while its travelled distance fell back.
                if (pickups[i].ActiveSelf && (!before[i] || pickups[i].GetComponent<PathFollowerMoney>()!.distanceTravelled < distance[i]))
                    released.Add((pickups[i].Name, MathF.Round((float)w.Runtime.Clock.Time)));
                if (pickups[i].ActiveSelf && z[i] < 30 && pickups[i].Transform.Position.Z >= 30)
                    halfway.Add((pickups[i].Name, MathF.Round((float)w.Runtime.Clock.Time)));
            }
        }
        // One release every 3 s means each pickup comes round after 9 s, longer than its 6 s trip.
        // The comparison below takes nine releases, since the tenth, at 30 s, would reach halfway
        // at 33 s, after the loop has ended.
        Assert.Equal(new[] { ("A", 3f), ("B", 6f), ("C", 9f), ("A", 12f), ("B", 15f), ("C", 18f), ("A", 21f), ("B", 24f), ("C", 27f), ("A", 30f) }, released);
        // Every release travels (10 m/s): half the path 3 s after it, also after the destroyer took the pickup out.
        Assert.Equal(released.Take(9).Select(r => (r.Item1, r.Item2 + 3f)), halfway);
        Assert.All(pickups, p => Assert.True(p.Transform.Position.Z < 60f || !p.ActiveSelf));
        // Each release moves the pickup to the back of the list, so ten releases of three pickups
        // leave it turned by one place (10 mod 3 = 1).
        Assert.Equal(new[] { "B", "C", "A" }, controller.moneys.Select(m => m.Name));
    }

    [Fact]
    public void BonusHolder_PaysOnceForTwoCollidersInOneFrame_AndHidesItsStream()
    {
        GameObject stream = null!, pickup = null!;
        var w = CargoWorld.Create(extra: (scene, _) =>
        {
            stream = new GameObject("Stream");
            stream.AddComponent<MoneyController>();
            pickup = CargoTemplates.MoneyPickup(stream, false);
            pickup.Transform.SetParent(stream.Transform, false);
            scene.Add(stream);
        });
        w.Frames(1);
        var holder = pickup.GetComponentInChildren<BonusLevelMoneyHolder>()!;
        // A truck with two colliders enters the same trigger twice; no frame runs between the two
        // calls, so the holder itself has to refuse the second payment.
        var second = w.Truck.AddComponent<SphereCollider>();
        CargoWorld.Enter(holder, w.TruckCollider);
        CargoWorld.Enter(holder, second);
        Assert.Equal(new[] { 100 }, w.Log.Money);
        Assert.Equal(new[] { "MoneyBall" }, w.Log.Sounds);
        Assert.Equal(1, w.Log.Count("showNearMissMoney 100"));
        Assert.False(pickup.ActiveSelf);
        // Collecting one pickup hides the whole stream, so its other pickups go with it.
        Assert.False(stream.ActiveSelf);
    }

    [Fact]
    public void PendulumPickup_PaysWithoutTouchingAnyStream_AndIgnoresAnythingButTheTruck()
    {
        GameObject pickup = null!;
        // Built with no stream, so collecting it must work without a MoneyController to hide.
        var w = CargoWorld.Create(extra: (scene, _) => scene.Add(pickup = CargoTemplates.MoneyPickup(null, true)));
        w.Frames(1);
        var holder = pickup.GetComponentInChildren<BonusLevelMoneyHolder>()!;
        w.LoadItems(1, 0);
        // A cargo item must not collect money; it is tried first, while the pickup is still there
        // to be taken.
        CargoWorld.Enter(holder, w.Cargo.Transform.GetChild(0).GameObject.GetComponent<Collider>()!);
        Assert.Empty(w.Log.Money);
        CargoWorld.Enter(holder, w.TruckCollider);
        Assert.Equal(new[] { 100 }, w.Log.Money);
        Assert.False(pickup.ActiveSelf);
    }

    [Fact]
    public void MoneyDestroyer_HidesOnlyMoney()
    {
        MoneyDestroyer md = null!;
        GameObject pickup = null!;
        var w = CargoWorld.Create(extra: (scene, _) =>
        {
            var go = new GameObject("End");
            md = go.AddComponent<MoneyDestroyer>();
            scene.Add(go);
            scene.Add(pickup = CargoTemplates.MoneyPickup(null, true));
        });
        w.Frames(1);
        // The truck reaches the end of a stream too and must stay active; only the pickup may be
        // hidden.
        CargoWorld.Enter(md, w.TruckCollider);
        Assert.True(w.Truck.ActiveSelf);
        CargoWorld.Enter(md, pickup.GetComponent<Collider>()!);
        Assert.False(pickup.ActiveSelf);
    }
}
