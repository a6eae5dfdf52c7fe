/*
 * Checks the playback bookkeeping of AudioSource and the runtime's audio service without a sound
 * device. World gives each test a speaker with a "Beep" clip; the test plays it, advances the
 * Runtime and reads IsPlaying, the recorded plays or the raised events. Playback position follows
 * unscaled time and pitch, and stands still while audio is paused globally.
 */
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static (Runtime Rt, AudioSource Src) World(float clipLength = 1f)
    {
        AudioSource? src = null;
        var rt = TestWorld.Create(s =>
        {
            var go = s.Add(new GameObject("Speaker"));
            src = go.AddComponent<AudioSource>();
            src.Clip = new AudioClip("Beep", clipLength);
        });
        return (rt, src!);
    }

    /// <summary>
    /// A clip lasts its length divided by the pitch: 1 s at pitch 2 ends after 0.5 s, and at pitch
    /// 0.5 it runs for 2 s. Pitch 0 does not move the position, so the clip does not end.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.9f, true)]
    [InlineData(1f, false, 1.1f, false)]
    [InlineData(2f, false, 0.6f, false)]
    [InlineData(0.5f, false, 1.5f, true)]
    [InlineData(1f, true, 5f, true)]
    [InlineData(0f, false, 5f, true)]
    public void Source_StopsAfterClipLengthOverPitch_UnlessLooping(float pitch, bool loop, float seconds, bool playing)
    {
        var (rt, src) = World();
        src.Pitch = pitch;
        src.Loop = loop;
        src.Play();
        rt.Advance(seconds);
        Assert.Equal(playing, src.IsPlaying);
    }

    [Fact]
    public void GlobalPause_HoldsPlayback_AndMarksStartsUnheard()
    {
        var (rt, src) = World();
        src.Play();
        rt.Advance(0.5f);
        rt.Audio.Paused = true;
        rt.Advance(5f);
        Assert.True(src.IsPlaying);
        // A start during the pause is still recorded, but marked as paused, so the heard count
        // stays at 1.
        src.Play();
        Assert.Equal(1, rt.Audio.CountHeard("Beep"));
        Assert.True(rt.Audio.Plays[^1].Paused);

        rt.Audio.Paused = false;
        // The second Play went back to the beginning, so the full second has to run after the
        // pause, not the half that was left.
        rt.Advance(1.1f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Playback_RunsOnUnscaledTime()
    {
        var (rt, src) = World();
        rt.Clock.TimeScale = 0;
        src.Play();
        rt.Advance(1.2f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_RestartsAndIsRecordedWithVolumeAndPitch()
    {
        var (rt, src) = World();
        var seen = new List<(string, float, bool)>();
        rt.Audio.Played += (s, clip, vol, oneShot) => seen.Add((clip.Name, vol, oneShot));
        src.Volume = 0.3f;
        src.Pitch = 1.5f;
        src.Play();
        rt.Advance(0.3f);
        src.Play();
        Assert.Equal(0f, src.Time);
        // Each Play raises the version, which tells a restart apart from playback that simply
        // continues.
        Assert.Equal(2, src.PlayVersion);
        src.PlayOneShot(new AudioClip("Pop", 0.2f), 0.5f);

        // Two plays and one one-shot are recorded together, in call order, so index 1 is the
        // second Play.
        Assert.Equal(3, rt.Audio.PlayCount);
        var last = rt.Audio.Plays[1];
        Assert.Equal(("Beep", "Speaker", 0.3f, 1.5f, false), (last.Clip, last.Source, last.Volume, last.Pitch, last.OneShot));
        // A one-shot's volume is multiplied by the source's: 0.3 × 0.5 = 0.15. It also leaves the
        // main clip playing.
        Assert.Equal(("Pop", 0.15f, true), seen[2]);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Deactivation_Stops_AndAnInactiveOrClipLessSourceDoesNotPlay()
    {
        var (rt, src) = World();
        int stops = 0;
        rt.Audio.Stopped += _ => stops++;
        src.Play();
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, stops);
        Assert.DoesNotContain(src, rt.Audio.Sources);

        // A refused Play leaves no record, so the count at the end is still 1 from the first call.
        src.Play();
        Assert.False(src.IsPlaying);
        src.GameObject.SetActive(true);
        src.Clip = null;
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Equal(1, rt.Audio.PlayCount);
    }

    /// <summary>
    /// NaN needs its own handling, because it fails both range comparisons and would pass through
    /// an ordinary clamp.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_IsClampedToZeroOne(float set, float expected)
    {
        var (_, src) = World();
        src.Volume = set;
        Assert.Equal(expected, src.Volume);
    }

    [Fact]
    public void ClipLibrary_KeepsHostClips_AndMakesUpMissingOnes()
    {
        var rt = TestWorld.Create();
        var hostClip = new AudioClip("Hit", 0.25f) { HostData = "device sound" };
        rt.Audio.AddClip(hostClip);
        // The same instance must come back, or the device sound attached by the host would be
        // lost.
        Assert.Same(hostClip, rt.Audio.GetOrAddClip("Hit"));
        // A missing name gets a clip of default length that is stored, so later lookups return the
        // same object.
        var made = rt.Audio.GetOrAddClip("Unknown");
        Assert.Equal(rt.Audio.DefaultClipLength, made.Length);
        Assert.Same(made, rt.Audio.GetClip("Unknown"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("Zero", 0));
    }
}
