namespace Brakeglow.Game.Tests.Regression;

/// <summary>Whatever money the player has, the offer loads the case and the level can be driven to its final.</summary>
public class OfferLoadTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(400)]
    [InlineData(499)]
    [InlineData(500)]
    public void The_offer_loads_and_the_run_reaches_the_final_with_any_money(int money)
    {
        using var w = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.totalMoney = money));
        w.Runtime.Input.Source = new SmartPilot();
        w.Load("Level 5");
        int finished = 0, final = 0;
        Action onFull = () => finished++;
        Action onFinal = () => final++;
        EventManager.fountainFinished.Subscribe(onFull);
        EventManager.finalStart.Subscribe(onFinal);
        w.Frames(1);
        var fountain = w.Find<Fountain>();
        int loaded = 0;
        for (int frame = 0; frame < 30 * 150 && final == 0; frame++)
        {
            w.Frames(1);
            loaded = Math.Max(loaded, fountain.counter);
        }
        Assert.Equal(1, finished);
        Assert.Equal(w.Runtime.FindObjectOfType<Database>()!.GetCarData().itemCount, loaded);
        Assert.Equal(1, final);
    }
}
