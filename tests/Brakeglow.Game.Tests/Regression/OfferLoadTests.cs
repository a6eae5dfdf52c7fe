using Brakeglow.Engine.UI;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.UI;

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

/// <summary>The offer in every shipped level, below every upgrade price (a class of its own so it runs beside the drives above).</summary>
public class OfferLoadEveryLevelTests
{
    public static TheoryData<string> Scenes() => ShippedLevels.Names();

    // Below every upgrade price the offer opens under the fade-in: in every shipped level a card held from
    // then on fills the case and brings up START.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void In_every_level_a_card_held_from_the_first_moment_loads_the_case(string scene)
    {
        using var w = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.totalMoney = 400));
        w.Load(scene);
        w.Frames(1);
        var ui = w.Find<UIManager>();
        int finished = 0;
        Action onFull = () => finished++;
        EventManager.fountainFinished.Subscribe(onFull);
        // As soon as a card takes a press, while the fade is still clearing.
        for (int frame = 0; frame < 15 && ui.pilotControls.FirstPressableCard() == null; frame++) w.Frames(1);
        var card = ui.pilotControls.FirstPressableCard();
        Assert.NotNull(card);
        Assert.True(ui.panels.fadeInPanel.ActiveInHierarchy, "the fade has cleared before a card took a press");
        w.Runtime.Input.Press(PilotControls.ScreenCentre(card!));
        for (int frame = 0; frame < 30 * 6 && finished == 0; frame++) w.Frames(1);
        Assert.Equal(1, finished);
        w.Advance((float)UiSystem.PressArmSeconds + 0.05f);
        Assert.True(PilotControls.IsPressable(ui.pilotControls.startButton), "START is not up");
    }
}
