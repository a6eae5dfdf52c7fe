using System.Text;

namespace Brakeglow.Desktop.Audio;

/// <summary>
/// Makes every sound of the game at start-up, so the game ships no audio files. A sound is a recipe
/// (see <see cref="SoundRecipes"/>) rendered to 16-bit mono PCM; unknown names get a short neutral blip.
/// Pure and deterministic: the same name always gives the same bytes.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A complete WAV file for <paramref name="soundName"/>.</summary>
    public static byte[] Wav(string soundName) => ToWav(Samples(soundName));

    /// <summary>The samples (−1..1) of <paramref name="soundName"/>.</summary>
    public static float[] Samples(string soundName)
    {
        var recipe = SoundRecipes.Find(soundName) ?? SoundRecipes.Default;
        var s = recipe.Render(new Synth(soundName));
        Normalise(s, recipe.Peak);
        return s;
    }

    /// <summary>Whether the sound is made to repeat seamlessly (the engine hum).</summary>
    public static bool IsLoop(string soundName) => SoundRecipes.Find(soundName)?.Loop ?? false;

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f));
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>Small building blocks for the recipes: tones with envelopes, glides and noise.</summary>
public sealed class Synth
{
    private uint state;

    public Synth(string seedName)
    {
        uint h = 2166136261;
        foreach (char c in seedName) h = (h ^ c) * 16777619;
        state = h | 1;
    }

    public static int Length(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SoundSynth.SampleRate));

    /// <summary>Uniform in −1..1 (xorshift, seeded by the sound's name).</summary>
    public float Noise()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    public enum Wave { Sine, Square, Saw, Triangle }

    public static float Osc(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Square => p < 0.5 ? 0.8f : -0.8f,
            Wave.Saw => (float)(2 * p - 1),
            Wave.Triangle => (float)(1 - 4 * Math.Abs(p - 0.5)),
            _ => (float)Math.Sin(2 * Math.PI * p),
        };
    }

    /// <summary>
    /// Adds a tone into <paramref name="buf"/> from <paramref name="at"/> seconds: frequency gliding
    /// exponentially from <paramref name="f0"/> to <paramref name="f1"/>, a linear attack and an exponential decay.
    /// </summary>
    public void Tone(float[] buf, float at, float seconds, float f0, float f1, float gain, Wave wave = Wave.Sine,
        float attack = 0.005f, float decay = 0.2f)
    {
        int start = (int)(at * SoundSynth.SampleRate), n = Length(seconds);
        double phase = 0;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            float t = i / (float)SoundSynth.SampleRate;
            float u = t / seconds;
            double f = f0 * Math.Pow(f1 / f0, u);
            phase += f / SoundSynth.SampleRate;
            float env = MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-t / MathF.Max(decay, 1e-4f));
            env *= MathF.Min(1f, (seconds - t) * 200f); // no click at the end
            buf[start + i] += gain * env * Osc(wave, phase);
        }
    }

    /// <summary>Adds noise, low-passed by a one-pole filter of strength <paramref name="smooth"/> (0 = white, near 1 = dull).</summary>
    public void NoiseBurst(float[] buf, float at, float seconds, float gain, float smooth = 0.5f, float decay = 0.05f)
    {
        int start = (int)(at * SoundSynth.SampleRate), n = Length(seconds);
        float y = 0;
        for (int i = 0; i < n && start + i < buf.Length; i++)
        {
            float t = i / (float)SoundSynth.SampleRate;
            y = y * smooth + Noise() * (1 - smooth);
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / decay) * MathF.Min(1f, (seconds - t) * 200f);
            buf[start + i] += gain * env * y;
        }
    }

    /// <summary>Multiplies by a gate that opens <paramref name="rate"/> times a second (clucks, rattles).</summary>
    public static void Chop(float[] buf, float rate, float duty)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            double p = i * rate / SoundSynth.SampleRate;
            if (p - Math.Floor(p) > duty) buf[i] *= 0.1f;
        }
    }
}
