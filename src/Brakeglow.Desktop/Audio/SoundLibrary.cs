using Brakeglow.Engine.Audio;

namespace Brakeglow.Desktop.Audio;

/// <summary>The engine's clip library filled from the synthesiser's recipes, with their true lengths.</summary>
public static class SoundLibrary
{
    /// <summary>
    /// Adds a clip for every recipe name that the library lacks. Call before scenes are built (so
    /// sources take these clips), in the windowed and the headless host alike so both runs agree.
    /// </summary>
    public static void Fill(AudioSystem audio)
    {
        foreach (var name in SoundRecipes.Names)
            if (audio.GetClip(name) == null)
                audio.AddClip(new AudioClip(name, SoundSynth.Samples(name).Length / (float)SoundSynth.SampleRate));
    }
}
