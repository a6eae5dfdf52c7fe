/*
 * Exercises the audio manager through the process-wide event hub: a test raises `playSound`,
 * `playEngineSound` or `stopSound` and then reads what the runtime's audio and log recorded.
 * `Level` builds a small scene holding one manager and installs the test's own records as a
 * service, so volumes come from `records`. Tests about duplicates, a second manager or a scene
 * change build their own scenes instead. Because the hub and `AudioManager.instance` are static, a
 * manager must leave both when it is deactivated or replaced; several tests check this by counting
 * plays and log lines.
 */
using Brakeglow.Engine;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Tests.Audio;

public sealed class AudioManagerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a volume changed in one test
    /// does not reach the next.
    /// </summary>
    private readonly FakeAudioRecords records = new();

    /// <summary>
    /// The manager is captured inside the scene callback, so `m!` relies on `GameWorld.Scene`
    /// having run that callback before it returns.
    /// </summary>
    private (Runtime Rt, AudioManager Manager) Level(int seed = 1)
    {
        AudioManager? m = null;
        var rt = GameWorld.Scene(s => m = AudioManager.CreateIn(s), seed, services: records.InstallIn).Runtime;
        return (rt, m!);
    }

    /// <summary>
    /// Exact, case-sensitive match that returns the first entry of that name and throws if there is
    /// none.
    /// </summary>
    private static Sound SoundOf(AudioManager m, string name) => m.sounds.First(s => s.name == name);

    [Fact]
    public void Manager_HoldsOneSourcePerSoundName_InListOrder()
    {
        var (rt, m) = Level();
        Assert.Same(m, AudioManager.instance);
        Assert.Equal(SoundNames.All, m.sounds.Select(s => s.name));
        var sources = m.GameObject.GetComponents<AudioSource>();
        // Compares references in order: the components on the object must be the very sources held
        // in `sounds`, with no extra one.
        Assert.Equal(m.sounds.Select(s => s.source), sources);
        // `GetComponent` gives the first source on the object, so `UI_Click` has to stay at the
        // head of the list.
        Assert.Same(SoundOf(m, "UI_Click").source, m.GetComponent<AudioSource>());
        Assert.All(m.sounds, s => Assert.Equal(s.name, s.source!.Clip!.Name));
        Assert.Equal(new[] { "EngineIdle1" }, m.sounds.Where(s => s.source!.Loop).Select(s => s.name));

        // An unknown name would leave a warning, so an empty log together with one play per name
        // shows that the whole list resolves.
        foreach (var name in SoundNames.All) EventManager.playSound.Raise(name);
        Assert.Equal(0, rt.Log.Count);
        Assert.Equal(SoundNames.All.Count, rt.Audio.PlayCount);
    }

    [Fact]
    public void UnknownSound_WarnsWithItsName_AndPlaysNothing()
    {
        var (rt, m) = Level();
        EventManager.playSound.Raise("Honk");
        // Differs from `Hit` in case alone, which pins the lookup as case-sensitive; a failed stop
        // warns in the same way as a failed play.
        EventManager.stopSound.Raise("hit");
        Assert.Equal(new[] { "Sound: Honk not found!", "Sound: hit not found!" }, rt.Log.Lines);
        Assert.Equal(0, rt.Audio.PlayCount);

        EventManager.playSound.Raise("Hit");
        Assert.True(SoundOf(m, "Hit").source!.IsPlaying);
    }

    [Fact]
    public void UnknownEngineSound_KeepsThePreviousEngineSource()
    {
        var (rt, m) = Level();
        EventManager.playEngineSound.Raise("EngineIdle1");
        var engine = m.audioSource;
        Assert.Same(SoundOf(m, "EngineIdle1").source, engine);

        // A failed lookup must not clear `audioSource`, or the reference to the running engine
        // would be lost.
        EventManager.playEngineSound.Raise("EngineIdle2");
        Assert.Same(engine, m.audioSource);
        Assert.Contains("Sound: EngineIdle2 not found!", rt.Log.Lines);
    }

    [Fact]
    public void Play_UsesTheGeneralVolumeOfTheMoment_AndRestartsAPlayingSound()
    {
        var (rt, m) = Level();
        var hit = SoundOf(m, "Hit").source!;
        EventManager.playSound.Raise("Hit");
        Assert.Equal(0.75f, hit.Volume);
        rt.Advance(0.5f);

        // The volume is read when a sound is raised: the source stays at 0.75 after the record
        // changes and takes 0.2 at the second raise.
        records.Sound.generalSoundVolume = 0.2f;
        Assert.Equal(0.75f, hit.Volume);
        EventManager.playSound.Raise("Hit");
        Assert.Equal(0.2f, hit.Volume);
        // Half a second had been played, so a time of 0 shows that the second raise restarted the
        // same source.
        Assert.Equal(0f, hit.Time);
        Assert.Equal(2, hit.PlayVersion);
        Assert.Equal(new[] { 0.75f, 0.2f }, rt.Audio.Plays.Select(p => p.Volume));
    }

    [Fact]
    public void EngineSound_StartsWithinTheVolumeSpread_AndLoops()
    {
        // The starting volume varies, so forty seeds are tried rather than trusting a single draw.
        for (int seed = 1; seed <= 40; seed++)
        {
            var (rt, m) = Level(seed);
            EventManager.playEngineSound.Raise("EngineIdle1");
            // The band is 0.15 plus or minus 5 percent: 0.15 × 0.95 = 0.1425 and 0.15 × 1.05 =
            // 0.1575, widened by a small float tolerance.
            Assert.InRange(m.audioSource!.Volume, 0.1425f - 1e-6f, 0.1575f + 1e-6f);
            rt.Advance(3f);
            Assert.True(m.audioSource.IsPlaying);
        }
    }

    [Fact]
    public void StopSound_StopsTheEngine()
    {
        var (_, m) = Level();
        EventManager.playEngineSound.Raise("EngineIdle1");
        EventManager.stopSound.Raise("EngineIdle1");
        Assert.False(m.audioSource!.IsPlaying);
    }

    [Fact]
    public void DuplicateNames_TheFirstEntryIsPlayed()
    {
        AudioManager? m = null;
        var rt = GameWorld.Scene(s =>
        {
            var go = new GameObject("AudioManager");
            m = go.AddComponent<AudioManager>();
            m.sounds = new[]
            {
                new Sound { name = "Hit", clip = new AudioClip("first", 1) },
                new Sound { name = "Hit", clip = new AudioClip("second", 1) },
            };
            s.Add(go);
        }, services: records.InstallIn).Runtime;
        // Raised twice, so a lookup that moved on to the second entry after the first play would
        // show up as well.
        EventManager.playSound.Raise("Hit");
        EventManager.playSound.Raise("Hit");
        Assert.Equal(new[] { "first", "first" }, rt.Audio.Plays.Select(p => p.Clip));
    }

    [Fact]
    public void SoundSwitchedOff_GlobalPause_NothingIsHeard()
    {
        var (rt, _) = Level();
        rt.Audio.Paused = true;
        EventManager.playSound.Raise("UI_Click");
        EventManager.playEngineSound.Raise("EngineIdle1");
        // Counts what is heard, not what is started, since the pause applies to the audio as a
        // whole.
        Assert.Equal(0, rt.Audio.CountHeard("UI_Click") + rt.Audio.CountHeard("EngineIdle1"));
    }

    [Fact]
    public void SecondManager_DestroysItsOwnObject_AndEachSoundPlaysOnce()
    {
        AudioManager? first = null, second = null;
        var rt = GameWorld.Scene(s =>
        {
            first = AudioManager.CreateIn(s);
            second = AudioManager.CreateIn(s);
        }, services: records.InstallIn).Runtime;
        Assert.Same(first, AudioManager.instance);
        EventManager.playSound.Raise("Hit");
        // The unknown name tests the other path: two managers on the hub would log the warning
        // twice, just as they would play `Hit` twice.
        EventManager.playSound.Raise("Nope");
        Assert.Equal(1, rt.Audio.PlayCount);
        Assert.Equal(1, rt.Log.Count);
        // Destruction is checked after a frame has run, whereas the duplicate must already be
        // silent before it.
        rt.Frames(1);
        Assert.True(second!.GameObject.IsDestroyed);
        Assert.False(first!.GameObject.IsDestroyed);
    }

    [Fact]
    public void NextScene_BringsItsOwnManager_WhichRegistersOnceTheOldOneIsGone()
    {
        var rt = GameWorld.Scene(s => AudioManager.CreateIn(s), services: records.InstallIn).Runtime;
        var old = AudioManager.instance;
        rt.Scenes.Register("Next", s => AudioManager.CreateIn(s));
        rt.Scenes.LoadNow("Next");
        Assert.NotNull(AudioManager.instance);
        Assert.NotSame(old, AudioManager.instance);
        Assert.False(AudioManager.instance!.GameObject.IsDestroyed);
        // One play shows that the old manager has left the hub and the new one has joined it;
        // either failing would change the count.
        EventManager.playSound.Raise("Hit");
        Assert.Equal(1, rt.Audio.PlayCount);
    }

    [Fact]
    public void DeactivatedManager_NoLongerAnswersTheHub()
    {
        var (rt, m) = Level();
        m.GameObject.SetActive(false);
        EventManager.playSound.Raise("Hit");
        EventManager.playSound.Raise("Nope");
        Assert.Equal(0, rt.Audio.PlayCount);
        Assert.Equal(0, rt.Log.Count);
        // An empty subscriber list shows that the manager unsubscribed, rather than staying on the
        // hub and ignoring requests.
        Assert.Equal(0, EventManager.playSound.Count);
    }
}
