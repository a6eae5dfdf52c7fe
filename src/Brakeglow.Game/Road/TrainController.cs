using System.Collections;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Road;

/// <summary>
/// A level crossing: raises the barriers, waits the locomotive period, then sends the train (a child of
/// the crossing) across and lowers the barriers. The locomotive starts the next cycle at its waypoint.
/// </summary>
public sealed class TrainController : Behaviour
{
    public const string UpState = "Up";
    public const string DownState = "Down";

    public Transform train = null!;
    public Routine? spawner;
    public AudioSource audioSourceBarrier = null!;
    public AudioSource audioSourceTrain = null!;
    public Animator barrier = null!;
    public Animator barrier2 = null!;

    protected override void Start()
    {
        GenerateNexTrain();
        SetTrainVolume();
    }

    public void GenerateNexTrain()
    {
        OpenGate();
        spawner = StartCoroutine(TrainGenerator());
        SetTrainVolume();
    }

    private IEnumerator TrainGenerator()
    {
        yield return Wait.Seconds(Database.Instance.GetObstacleData().locomotiveGenerateFrequency);
        train?.GameObject.SetActive(true);
        CloseGate();
    }

    public void OpenGate() => MoveBarriers(UpState);

    public void CloseGate() => MoveBarriers(DownState);

    private void MoveBarriers(string state)
    {
        barrier?.Play(state);
        barrier2?.Play(state);
        if (audioSourceBarrier == null) return;
        audioSourceBarrier.Volume = Database.Instance.GetSoundData().generalSoundVolume;
        audioSourceBarrier.Play();
    }

    private void SetTrainVolume()
    {
        if (audioSourceTrain != null) audioSourceTrain.Volume = Database.Instance.GetSoundData().generalSoundVolume;
    }
}
