using System.Globalization;
using System.Numerics;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>A volume where fallen items end up: an item reaching it is lost, shrinks away and is destroyed.</summary>
public class Destroyer : Behaviour
{
    public AudioSource? audioManager;

    protected override void Start()
    {
        var manager = FindObjectOfType<AudioManager>();
        if (manager != null) audioManager = manager.GameObject.GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Item) return;
        Lose(other.GameObject, this, GameObject.GetComponent<MeshCollider>() != null);
    }

    /// <summary>Counts <paramref name="item"/> lost, shrinks it away and has <paramref name="volume"/> destroy it, with its sound if asked.</summary>
    public static void Lose(GameObject item, Destroyer volume, bool sound)
    {
        item.Tag = Tags.Untagged;
        EventManager.riseNegativeMoney.Raise();
        item.Transform.DOScale(Vector3.Zero, 1.25f).OnComplete(() => volume.Destroy(item));
        if (sound) volume.CheckSound(item);
    }

    public void CheckSound(GameObject item)
    {
        if (EventManager.getIsBonusLevel.Ask())
        {
            EventManager.playSound.Raise("Drop_Generic");
            return;
        }
        // A name that is not a whole number matches no kind, so the item is lost silently.
        if (!int.TryParse(item.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return;
        foreach (var kind in Database.Instance.GetObjectData().items)
        {
            if (kind.revenue != value) continue;
            audioManager?.Stop();
            EventManager.playSound.Raise(kind.sound);
        }
    }
}
