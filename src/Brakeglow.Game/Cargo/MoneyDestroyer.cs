using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Cargo;

/// <summary>Takes out any money pickup that reaches it, so that its stream can release it again.</summary>
public class MoneyDestroyer : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.Money) other.GameObject.SetActive(false);
    }
}
