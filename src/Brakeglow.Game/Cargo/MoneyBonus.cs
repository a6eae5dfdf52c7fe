/*
 * Plays one short popup for each near-miss payment announced while it is enabled. Money shows the
 * icon and its text and starts the climb; the tween's completion calls SetFirstPos, which hides
 * both and puts the icon back where Start recorded it, ready for the next bonus. Without moneyImg
 * a bonus shows nothing.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Cargo;

/// <summary>The rising on-screen money icon with "+" and the amount, shown for each money bonus.</summary>
public class MoneyBonus : Behaviour
{
    public RectTransform? target;
    public Component? moneyText;
    public GameObject? textObj;
    public RectTransform? moneyImg;
    public Vector3 firstPos;

    protected override void OnEnable() => EventManager.showNearMissMoney.Subscribe(Money);

    protected override void OnDisable() => EventManager.showNearMissMoney.Remove(Money);

    protected override void Start()
    {
        if (moneyImg != null) firstPos = moneyImg.Transform.Position;
    }

    public void Money(int amount)
    {
        if (moneyImg == null) return;
        moneyImg.GameObject.SetActive(true);
        textObj?.SetActive(true);
        Labels.SetText(moneyText, "+" + amount);
        moneyImg.Transform.DOLocalMoveY(100f, 1.1f).OnComplete(SetFirstPos);
    }

    public void SetFirstPos()
    {
        if (target != null)
        {
            var t = target.Transform;
            // The shake's completion sets the scale back to one, so that no leftover of the shake
            // stays on the target.
            t.DOShakeScale(0.1f, 0.5f, 10, 90f, true).OnComplete(() => t.LocalScale = Vector3.One);
            t.LocalScale = Vector3.One;
        }
        moneyImg?.GameObject.SetActive(false);
        textObj?.SetActive(false);
        if (moneyImg != null) moneyImg.Transform.Position = firstPos;
    }
}
