using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Road;

/// <summary>The bump hint of the first play: freezes the game until the finger lifts, then never shows again.</summary>
public sealed class Tutorial : Behaviour
{
    public bool onTutorial;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!RoadTags.Is(other, Tags.Car) || onTutorial) return;
        if (Database.Instance.GetCarData().isFirst == 1) return;
        onTutorial = true;
        EventManager.showBumperTutorial.Raise(true);
        Time.TimeScale = 0f;
    }

    protected override void Update()
    {
        if (!onTutorial || !Input.ThrottleUp) return;
        // Dismissed once: later lifts of the finger are ordinary braking.
        onTutorial = false;
        Time.TimeScale = 1f;
        EventManager.showBumperTutorial.Raise(false);
        var db = Database.Instance;
        var car = db.GetCarData();
        car.isFirst = 1;
        db.SetCarData(car);
        db.SaveData();
    }
}
