using System.Collections;
using Brakeglow.Engine;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Data;

/// <summary>
/// Applies the remote tuning once per process, when the store raises <c>readRemoteData</c>: two floats
/// it keeps itself and three JSON texts that overwrite record fields; half a second later it saves.
/// </summary>
public sealed class RemoteManager : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(RemotesReady) => RemotesReady,
        _ => base.DelayedCall(methodName),
    };

    /// <summary>The running game's most recently created holder.</summary>
    public static RemoteManager? Instance
    {
        get => GameState.Current.remoteManager;
        set => GameState.Current.remoteManager = value;
    }

    /// <summary>Top speed in km/h ("TopSpeed").</summary>
    public float topSpeed = 90;

    /// <summary>Speed in km/h below which the truck gets extra torque ("Acceleration").</summary>
    public float turbo = 80;

    private Runtime? owner;
    private bool waitingForService;

    /// <summary>
    /// True from a remote step that found the game service's answer still on its way until the values are
    /// applied and saved; the opening scene holds the first level back meanwhile. Frames go on.
    /// </summary>
    public bool IsWaitingForService => waitingForService && IsActiveAndEnabled;

    /// <summary>The clock's frame count of the frame that applied the remote values; null before.</summary>
    public long? AppliedFrame { get; private set; }

    protected override void Awake()
    {
        // The values arrive once per process, in the opening scene; a later scene's holder carries them on.
        var previous = Instance;
        if (previous != null && previous != this && previous.owner == World)
        {
            topSpeed = previous.topSpeed;
            turbo = previous.turbo;
        }
        owner = World;
        Instance = this;
    }

    protected override void OnEnable() => EventManager.readRemoteData.Subscribe(ReadRemotes);

    protected override void OnDisable() => EventManager.readRemoteData.Remove(ReadRemotes);

    private void ReadRemotes()
    {
        var fetch = World.Optional<RemoteConfigFetch>();
        if (fetch is { IsDone: false })
        {
            waitingForService = true;
            StartCoroutine(WaitForService(fetch));
            return;
        }
        Apply(fetch?.Result ?? World.Optional<RemoteConfigClient>() ?? new RemoteConfigClient());
    }

    // The fetch gives up by itself within its time limit, so this ends.
    private IEnumerator WaitForService(RemoteConfigFetch fetch)
    {
        while (!fetch.IsDone) yield return null;
        Apply(fetch.Result);
    }

    private void Apply(RemoteConfigClient client)
    {
        AppliedFrame ??= World.Clock.FrameCount;
        var db = Database.Instance;
        topSpeed = RemoteSettings.Checked("TopSpeed", nameof(topSpeed), client.GetFloat("TopSpeed", 90), 90, World.Log);
        turbo = RemoteSettings.Checked("Acceleration", nameof(turbo), client.GetFloat("Acceleration", 80), 80, World.Log);

        if (TryRead<RemoteGameplayData>(client, "GameplaySettings", out var g))
        {
            var gameplay = db.GetGameplayData();
            gameplay.bonusLevelFrequency = g.BonusLevelFrequency;
            gameplay.newTruckLevelFrequency = g.NewTruckLevelFrequency;
            gameplay.bonusLevelRevenueFactor = g.BonusLevelRevenueFactor;
            gameplay.nearMissRevenueFactor = g.NearMissRevenueFactor;
            gameplay.finalPathFollowSpeed = g.FinalPathFollowSpeed;
            gameplay.finalPathPassingFactor = g.FinalPathPassingFactor;
            db.SetGameplayData(gameplay);
        }
        if (TryRead<RemoteObstacleData>(client, "ObstacleSettings", out var o))
        {
            var obstacles = db.GetObstacleData();
            obstacles.trafficCarGenerateFrequency = o.TrafficCarGenerateFrequency;
            obstacles.trafficCarSpeed = o.TrafficCarSpeed;
            obstacles.locomotiveGenerateFrequency = o.LocomotiveGenerateFrequency;
            obstacles.locomotiveSpeed = o.LocomotiveSpeed;
            obstacles.moneyGenerateFrequency = o.MoneyGenerateFrequency;
            obstacles.moneySpeed = o.MoneySpeed;
            obstacles.bonusLevelMoneyRevenue = o.BonusLevelMoneyRevenue;
            db.SetObstacleData(obstacles);
        }
        if (TryRead<RemoteSoundData>(client, "SoundSettings", out var s))
        {
            var sound = db.GetSoundData();
            sound.generalSoundVolume = s.GeneralSoundVolume;
            sound.truckEngineSoundVolume = s.TruckEngineSoundVolume;
            db.SetSoundData(sound);
        }
        Invoke(nameof(RemotesReady), 0.5f);
    }

    /// <summary>A missing or empty text skips its record; so does one that is not JSON of the shape (with a warning).</summary>
    private bool TryRead<T>(RemoteConfigClient client, string key, out T value) where T : class, new() =>
        RemoteSettings.TryRead(key, client.GetString(key, null), World.Log, out value);

    private void RemotesReady()
    {
        Database.Instance.SaveData();
        LogWarning("Remotes Readed");
        waitingForService = false;
    }
}
