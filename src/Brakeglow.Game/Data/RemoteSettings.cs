namespace Brakeglow.Game.Data;

/// <summary>Shape of the remote "GameplaySettings" text; every member starts at 0.</summary>
public sealed class RemoteGameplayData
{
    public int BonusLevelFrequency;
    public int NewTruckLevelFrequency;
    public float BonusLevelRevenueFactor;
    public float NearMissRevenueFactor;
    public float FinalPathFollowSpeed;
    public float FinalPathPassingFactor;
}

/// <summary>Shape of the remote "ObstacleSettings" text; every member starts at 0.</summary>
public sealed class RemoteObstacleData
{
    public float TrafficCarGenerateFrequency;
    public float TrafficCarSpeed;
    public float LocomotiveGenerateFrequency;
    public float LocomotiveSpeed;
    public float MoneyGenerateFrequency;
    public float MoneySpeed;
    public float BonusLevelMoneyRevenue;
}

/// <summary>Shape of the remote "SoundSettings" text; every member starts at 0.</summary>
public sealed class RemoteSoundData
{
    public float GeneralSoundVolume;
    public float TruckEngineSoundVolume;
}
