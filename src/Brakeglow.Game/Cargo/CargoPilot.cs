using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// The built-in pilot's loading step: holds the first unlocked kind's card (raises
/// <c>chooseItemIndex</c>) until the case is full, releases it (<c>fountainPaused</c>) and starts the
/// run (<c>startGame</c>). For use until the item panel drives the fountain itself.
/// </summary>
public class CargoPilot : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(HoldCard) => HoldCard,
        _ => base.DelayedCall(methodName),
    };

    /// <summary>Seconds after the first frame before the card is held (after the fountain's LateStart).</summary>
    public float holdDelay = 0.5f;
    public bool startRun = true;
    public bool Loaded { get; private set; }

    protected override void OnEnable() => EventManager.fountainFinished.Subscribe(OnFull);
    protected override void OnDisable() => EventManager.fountainFinished.Remove(OnFull);

    protected override void Start() => Invoke(nameof(HoldCard), holdDelay);

    public void HoldCard()
    {
        int index = 0;
        foreach (var k in Database.Instance.GetObjectData().items)
        {
            if (!k.isActive) continue;
            index = k.index;
            break;
        }
        EventManager.chooseItemIndex.Raise(index);
    }

    private void OnFull()
    {
        if (Loaded) return;
        Loaded = true;
        EventManager.fountainPaused.Raise();
        if (startRun) EventManager.startGame.Raise();
    }
}
