/*
 * Lifts the pop-up along the world's vertical while its label fades, with removal scheduled once
 * at start rather than checked each frame.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Game.Truck;

/// <summary>The "+$" pop-up's own motion: rises, fades its label and removes itself.</summary>
public sealed class MoneyPopup : Behaviour
{
    public float riseSpeed = 2.5f;
    public float lifetime = 1.2f;
    private float age;
    private WorldText? label;

    protected override void Start()
    {
        label = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<WorldText>() : null;
        Destroy(GameObject, lifetime);
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        Transform.Position += Vector3.UnitY * riseSpeed * Time.DeltaTime;
        // Alpha falls evenly with age: at 0.6 s of a 1.2 s lifetime it is 0.5.
        if (label != null) label.Color = label.Color.WithAlpha(Math.Clamp(1f - age / lifetime, 0f, 1f));
    }
}
