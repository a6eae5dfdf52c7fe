/*
 * Checks how money events reach the saved file when they arrive every frame. Opened starts a world
 * past its opening and adds a Payer, whose Update raises updateMoney; the tests then compare the
 * in-memory write log and the saved total with the starting money. The first payment is written at
 * once and later ones wait, so a test must let time pass or force a save before it expects the
 * full sum.
 */
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests.Data;

/// <summary>Money paid a piece a frame (a win's payout) is saved about once a second, and none of it is lost.</summary>
public class EarningsSaveTests
{
    private sealed class Payer : Behaviour
    {
        /// <summary>
        /// Zero stops the events altogether, which lets a test watch the waiting money being
        /// written with no new payment to trigger it.
        /// </summary>
        public int PerFrame;
        protected override void Update()
        {
            if (PerFrame != 0) EventManager.updateMoney.Raise(PerFrame);
        }
    }

    /// <summary>
    /// The caller must dispose the returned world. Money is read after the opening has settled, so
    /// expected totals are relative to it.
    /// </summary>
    private static (GameWorld World, Payer Payer, int Money) Opened()
    {
        var world = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.totalMoney = 100)).Load(GameScenes.OpeningSceneName);
        world.Advance(2.5f);
        var payer = world.Runtime.Scenes.ActiveScene!.Add(new GameObject("Payer")).AddComponent<Payer>();
        world.Frames(1);
        return (world, payer, world.Gameplay.totalMoney);
    }

    private static int Writes(GameWorld world) => world.Memory.Writes.Count(w => w == Database.FileName);

    /// <summary>
    /// Ninety payments of 10 make 900. Three or four writes are allowed because the first is
    /// immediate and the others follow about a second apart; the final 1.1 seconds flush what still
    /// waits.
    /// </summary>
    [Fact]
    public void A_payment_every_frame_is_written_about_once_a_second_and_all_of_it_lands()
    {
        var (world, payer, money) = Opened();
        using var _ = world;
        int before = Writes(world);
        payer.PerFrame = 10;
        world.Frames(90); // three seconds of payments
        int during = Writes(world) - before;
        Assert.InRange(during, 3, 4);
        payer.PerFrame = 0;
        world.Advance(1.1f);
        Assert.Equal(money + 900, world.SavedData().gameplayData.totalMoney);
    }

    /// <summary>
    /// Five frames of 5 make 25, not yet all on disk. Spending 3 lowers the expected base, so the
    /// file must show the start plus 22.
    /// </summary>
    [Theory]
    [InlineData("spend")]
    [InlineData("save")]
    [InlineData("quit")]
    public void Earnings_waiting_for_their_write_go_with_the_next_save_or_the_quit(string what)
    {
        var (world, payer, money) = Opened();
        using var _ = world;
        payer.PerFrame = 5;
        world.Frames(5); // the first is written at once, the rest wait
        payer.PerFrame = 0;
        Assert.NotEqual(money + 25, world.SavedData().gameplayData.totalMoney);
        switch (what)
        {
            case "spend": EventManager.updateMoney.Raise(-3); world.Frames(1); money -= 3; break;
            case "save": Database.Instance.SaveData(); break;
            case "quit": world.Runtime.ApplicationQuit(); break;
        }
        Assert.Equal(money + 25, world.SavedData().gameplayData.totalMoney);
    }
}
