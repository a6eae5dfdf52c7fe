/*
 * Checks that the clip library is filled from the sound recipes and that the bridge carries the
 * state of game audio sources over to raylib voices. The second test runs on ALSA's null device,
 * so no sound hardware is needed. It changes a source or the runtime, steps one frame, calls the
 * bridge's Update and then looks at the voice or the device. Its steps build on one another, so
 * their order matters.
 */
using System.Runtime.InteropServices;
using Brakeglow.Desktop.Audio;
using Brakeglow.Engine;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Scenes;
using Xunit.Abstractions;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>
/// Raylib's audio state is shared by the whole process, and xUnit does not run tests of one
/// collection in parallel.
/// </summary>
[Collection("Raylib")]
public sealed class AudioBridgeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Changes the environment that native libraries see. On Unix,
    /// Environment.SetEnvironmentVariable alters only the managed copy, which ALSA does not read.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);

    [Fact]
    public void Library_HoldsEveryRecipeWithItsTrueLength_AndKeepsClipsAlreadyThere()
    {
        var rt = new Runtime(1);
        // The 9 second length differs on purpose from what the recipe would give, so an
        // overwritten clip would show. That is also why this name is left out of the length check.
        var mine = new AudioClip("Hit", 9f);
        rt.Audio.AddClip(mine);
        SoundLibrary.Fill(rt.Audio);
        Assert.Same(mine, rt.Audio.GetClip("Hit"));
        foreach (var name in SoundRecipes.Names.Where(n => n != "Hit"))
            Assert.Equal(SoundSynth.Samples(name).Length / (float)SoundSynth.SampleRate, rt.Audio.GetClip(name)!.Length, 4);
    }

    [Fact]
    public void Sources_PlayLoopPitchPauseAndStopThroughRaylib_OnANullAlsaDevice()
    {
        if (!OperatingSystem.IsLinux()) { output.WriteLine("SKIPPED: the null device is an ALSA set-up"); return; }
        var home = Directory.CreateTempSubdirectory("brakeglow-alsa-").FullName;
        // ALSA reads this file from the home directory, so HOME must point here before the device
        // is opened. The default output then swallows all samples.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var oldHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        setenv("HOME", home, 1);
        try
        {
            var rt = new Runtime(1);
            SoundLibrary.Fill(rt.Audio);
            rt.Scenes.Register("Audio", s =>
            {
                var go = new GameObject("Speaker");
                go.AddComponent(new AudioSource { Clip = rt.Audio.GetClip("EngineIdle1"), Loop = true, Volume = 0.5f });
                s.Add(go);
            });
            rt.Scenes.LoadNow("Audio");
            using var audio = RaylibAudio.Open(rt);
            if (!audio.Ready)
            {
                output.WriteLine("SKIPPED: no audio device, not even ALSA's null device");
                // Even without a device the run must have logged the warning, so this path still
                // checks something.
                Assert.Contains(RaylibAudio.NoDeviceWarning, rt.Log.Lines);
                return;
            }
            // Declared after the audio device, so it is disposed before it.
            using var bridge = new AudioBridge(rt, audio);
            var source = rt.FindObjectOfType<AudioSource>()!;

            source.Play();
            // Set after Play to show that Update copies the current values and not those at the
            // start.
            source.Pitch = 1.7f;
            rt.Frame(1 / 30f); bridge.Update();
            var voice = bridge.VoiceOf(source);
            Assert.NotNull(voice);
            // The null device is not paced, so raylib's own playing flag cannot be relied on here.
            Assert.True(voice.IsPlaying);
            Assert.Equal((1.7f, 0.5f, true), (voice.Pitch, voice.Volume, voice.Loop));

            // Pausing acts on the device as a whole. The voice goes on counting as playing, so it
            // needs no restart afterwards.
            rt.Audio.Paused = true;
            rt.Frame(1 / 30f); bridge.Update();
            Assert.True(audio.Paused);
            Assert.True(voice.IsPlaying);
            rt.Audio.Paused = false;
            rt.Frame(1 / 30f); bridge.Update();
            Assert.False(audio.Paused);
            Assert.True(voice.IsPlaying);

            // The pause menu holds every voice without touching the game's own pause.
            bridge.HostPaused = true;
            rt.Frame(1 / 30f); bridge.Update();
            Assert.True(audio.Paused);
            Assert.False(rt.Audio.Paused);
            bridge.HostPaused = false;
            rt.Frame(1 / 30f); bridge.Update();
            Assert.False(audio.Paused);

            // The master volume scales the device over each source's own volume, which stays as the records set it.
            rt.Audio.MasterVolume = 0.25f;
            rt.Frame(1 / 30f); bridge.Update();
            Assert.Equal(0.25f, Raylib_cs.Raylib.GetMasterVolume(), 3);
            Assert.Equal(0.5f, voice.Volume);
            rt.Audio.MasterVolume = 1f;
            rt.Frame(1 / 30f); bridge.Update();
            Assert.Equal(1f, Raylib_cs.Raylib.GetMasterVolume(), 3);

            // Mute reaches the voice as volume 0 and does not stop it.
            source.Mute = true;
            rt.Frame(1 / 30f); bridge.Update();
            Assert.Equal(0f, voice.Volume);

            source.Stop();
            rt.Frame(1 / 30f); bridge.Update();
            Assert.False(voice.IsPlaying);

            // The source is switched off before Update runs, so the one-shot must not leave a
            // voice behind.
            source.PlayOneShot(rt.Audio.GetClip("Hit")!);
            source.GameObject.SetActive(false);
            rt.Frame(1 / 30f); bridge.Update();
            Assert.Null(bridge.VoiceOf(source));
        }
        finally
        {
            // HOME belongs to the whole process, so later tests would otherwise look in a deleted
            // directory.
            setenv("HOME", oldHome, 1);
            Directory.Delete(home, true);
        }
    }
}
