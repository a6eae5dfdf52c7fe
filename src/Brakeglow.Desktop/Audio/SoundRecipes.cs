/*
 * Holds the table that turns a sound name into samples, each row mixing tones and noise bursts
 * into a fresh buffer. SoundSynth.Samples looks the name up with Find, falls back to Default,
 * calls Render with a Synth seeded by the requested name, then scales the loudest sample to Peak.
 * Gains inside one recipe therefore matter only relative to each other. RaylibAudio.Open and
 * SoundLibrary.Fill both walk Names, so a new row reaches them with no other change. Renaming a
 * row that uses noise alters its sound, because the name seeds the noise.
 */
using W = Brakeglow.Desktop.Audio.Synth.Wave;

namespace Brakeglow.Desktop.Audio;

/// <summary>How one sound is made.</summary>
public sealed record SoundRecipe(string Name, string Description, Func<Synth, float[]> Render, bool Loop = false, float Peak = 0.8f);

/// <summary>
/// The sound name → recipe table: every name the game plays has its own sound. Item drops differ by
/// material (wood knock, brick thud, toy squeak, chicken cluck, metal clank, ...).
/// </summary>
public static class SoundRecipes
{
    /// <summary>
    /// Rounds to whole samples, at least one: 0.14 s gives 3087. Tone and NoiseBurst stop at the
    /// end of the buffer, so this length, not that of the parts, fixes the clip's length. Each
    /// render needs a new array because normalising scales it in place.
    /// </summary>
    private static float[] Buf(float seconds) => new float[Synth.Length(seconds)];

    /// <summary>
    /// Kept out of All, so Names does not list it and Find does not return it; Samples reaches it
    /// through its null fallback. It draws no noise, so all unknown names give identical samples.
    /// </summary>
    public static readonly SoundRecipe Default = new("(default)", "short neutral blip", s =>
    {
        var b = Buf(0.14f);
        s.Tone(b, 0, 0.14f, 660, 620, 0.6f, W.Triangle, decay: 0.05f);
        return b;
    }, Peak: 0.5f);

    /// <summary>
    /// Names must be unique, since ByName is keyed by them. Loop only marks a sound as made to
    /// repeat; rendering ignores it, so a looping recipe must itself make its two ends meet.
    /// </summary>
    public static readonly IReadOnlyList<SoundRecipe> All = new SoundRecipe[]
    {
        new("EngineIdle1", "engine hum loop, 1 s; pitch follows the source", s => EngineLoop(), Loop: true, Peak: 0.7f),
        new("Horn1", "bright two-tone horn", s =>
        {
            var b = Buf(0.7f);
            // A decay constant of 2 s over a 0.7 s note only falls to exp(-0.35), about 0.70, so
            // the horn holds its level instead of ringing out.
            s.Tone(b, 0, 0.7f, 392, 392, 0.5f, W.Square, attack: 0.02f, decay: 2f);
            s.Tone(b, 0, 0.7f, 494, 494, 0.5f, W.Square, attack: 0.02f, decay: 2f);
            return b;
        }, Peak: 0.6f),
        new("Horn2", "lower, angry car horn", s =>
        {
            var b = Buf(0.5f);
            s.Tone(b, 0, 0.5f, 330, 325, 0.5f, W.Saw, attack: 0.01f, decay: 2f);
            s.Tone(b, 0, 0.5f, 415, 410, 0.5f, W.Saw, attack: 0.01f, decay: 2f);
            return b;
        }, Peak: 0.55f),
        new("Hit", "heavy crash thump with debris noise", s =>
        {
            var b = Buf(0.45f);
            // The glide is exponential, so halfway through the pitch is sqrt(95 × 40), about 62
            // Hz, not the average of 67.5.
            s.Tone(b, 0, 0.45f, 95, 40, 1f, decay: 0.12f);
            s.NoiseBurst(b, 0, 0.35f, 0.7f, smooth: 0.6f, decay: 0.08f);
            return b;
        }, Peak: 0.9f),
        new("Bump1", "soft suspension thump", s =>
        {
            var b = Buf(0.22f);
            s.Tone(b, 0, 0.22f, 90, 55, 1f, decay: 0.06f);
            s.NoiseBurst(b, 0, 0.06f, 0.2f, smooth: 0.8f, decay: 0.02f);
            return b;
        }),
        new("Bump2", "second, lower thump", s =>
        {
            var b = Buf(0.24f);
            s.Tone(b, 0, 0.24f, 75, 45, 1f, decay: 0.07f);
            s.NoiseBurst(b, 0, 0.06f, 0.2f, smooth: 0.8f, decay: 0.02f);
            return b;
        }),
        new("UI_Click", "short dry click", s =>
        {
            var b = Buf(0.04f);
            s.Tone(b, 0, 0.04f, 2200, 1800, 0.6f, W.Sine, attack: 0.001f, decay: 0.008f);
            s.NoiseBurst(b, 0, 0.015f, 0.4f, smooth: 0.2f, decay: 0.003f);
            return b;
        }, Peak: 0.5f),
        new("NearMiss", "two-note rising chime", s =>
        {
            var b = Buf(0.6f);
            Bell(s, b, 0, 880, 0.4f);
            // Starts while the first bell still rings and ends at 0.09 + 0.5 = 0.59 s, just inside
            // the 0.6 s buffer.
            Bell(s, b, 0.09f, 1319, 0.45f);
            return b;
        }, Peak: 0.6f),
        new("Load", "coin blip", s =>
        {
            var b = Buf(0.12f);
            s.Tone(b, 0, 0.05f, 1320, 1320, 0.5f, W.Square, decay: 0.1f);
            // Enters 10 ms before the first note ends, so there is no gap between the two, and
            // finishes exactly with the buffer at 0.12 s.
            s.Tone(b, 0.04f, 0.08f, 1760, 1760, 0.5f, W.Square, decay: 0.05f);
            return b;
        }, Peak: 0.4f),
        new("MoneyBall", "cash chime with a shimmer", s =>
        {
            var b = Buf(0.55f);
            Bell(s, b, 0, 1047, 0.35f);
            Bell(s, b, 0.05f, 1568, 0.35f);
            Bell(s, b, 0.1f, 2093, 0.3f);
            return b;
        }, Peak: 0.6f),
        new("Money", "single coin chime", s =>
        {
            var b = Buf(0.35f);
            Bell(s, b, 0, 1568, 0.25f);
            return b;
        }, Peak: 0.5f),
        new("UI_Win", "major arpeggio", s =>
        {
            var b = Buf(0.9f);
            float[] notes = { 523, 659, 784, 1047 };
            // Strikes at 0, 0.1, 0.2 and 0.3 s. Each bell lasts 0.5 s, so the notes pile up into a
            // chord and the last one ends at 0.8 s.
            for (int i = 0; i < notes.Length; i++) Bell(s, b, i * 0.1f, notes[i], 0.45f);
            return b;
        }, Peak: 0.65f),
        new("WinNewLoad", "rising sweep into a chime", s =>
        {
            var b = Buf(0.9f);
            s.Tone(b, 0, 0.35f, 300, 1200, 0.4f, W.Triangle, attack: 0.05f, decay: 1f);
            // Both bells enter 30 ms before the sweep ends at 0.35 s, which joins the two halves.
            Bell(s, b, 0.32f, 1047, 0.5f);
            Bell(s, b, 0.32f, 1319, 0.5f);
            return b;
        }, Peak: 0.65f),
        new("Stinger_Win", "short fanfare", s =>
        {
            var b = Buf(1.3f);
            float[] notes = { 392, 523, 659 };
            for (int i = 0; i < notes.Length; i++) s.Tone(b, i * 0.12f, 0.3f, notes[i], notes[i], 0.4f, W.Square, attack: 0.01f, decay: 0.3f);
            // The chord enters at 0.36 s, under the tail of the third note (0.24 to 0.54 s), and
            // ends at 1.26 s, inside the 1.3 s buffer.
            foreach (var f in new[] { 523f, 659f, 784f }) s.Tone(b, 0.36f, 0.9f, f, f, 0.35f, W.Square, attack: 0.01f, decay: 0.5f);
            return b;
        }, Peak: 0.6f),
        new("Stinger_Fail", "falling sad trombone", s =>
        {
            var b = Buf(1.2f);
            float[] notes = { 392, 370, 349 };
            // Notes start every 0.25 s but last 0.28 s, so each overlaps the next by 30 ms. The
            // final glide takes over at 0.75 s in the same way.
            for (int i = 0; i < notes.Length; i++) s.Tone(b, i * 0.25f, 0.28f, notes[i], notes[i], 0.5f, W.Saw, attack: 0.02f, decay: 0.5f);
            s.Tone(b, 0.75f, 0.45f, 330, 290, 0.5f, W.Saw, attack: 0.02f, decay: 0.4f);
            return b;
        }, Peak: 0.55f),
        new("Train", "diesel rumble with the clack of rail joints, 2 s loop", s => TrainLoop(s), Loop: true, Peak: 0.7f),
        new("Barrier", "crossing bell ringing while the arms move", s =>
        {
            var b = Buf(1.3f);
            // Two bells a fourth apart, struck alternately like a level-crossing signal.
            for (int i = 0; i < 6; i++) Bell(s, b, i * 0.2f, i % 2 == 0 ? 988f : 740f, 0.45f);
            s.Tone(b, 0, 1.3f, 180, 170, 0.08f, W.Saw, attack: 0.1f, decay: 0.6f);
            return b;
        }, Peak: 0.55f),
        new("Drop_Generic", "wooden knock", s =>
        {
            var b = Buf(0.16f);
            s.Tone(b, 0, 0.16f, 190, 170, 0.8f, decay: 0.04f);
            s.Tone(b, 0, 0.1f, 430, 400, 0.4f, decay: 0.02f);
            s.NoiseBurst(b, 0, 0.02f, 0.3f, smooth: 0.4f, decay: 0.005f);
            return b;
        }, Peak: 0.6f),
        new("Drop_Brick", "heavy gritty thud", s =>
        {
            var b = Buf(0.22f);
            s.Tone(b, 0, 0.22f, 120, 70, 1f, decay: 0.05f);
            s.NoiseBurst(b, 0, 0.12f, 0.6f, smooth: 0.3f, decay: 0.03f);
            return b;
        }, Peak: 0.7f),
        new("Drop_Banana", "soft squashy flop", s =>
        {
            var b = Buf(0.14f);
            s.Tone(b, 0, 0.14f, 260, 180, 0.6f, decay: 0.04f);
            s.NoiseBurst(b, 0, 0.1f, 0.5f, smooth: 0.9f, decay: 0.03f);
            return b;
        }, Peak: 0.55f),
        new("Drop_Shoe", "dull leather thump", s =>
        {
            var b = Buf(0.13f);
            s.Tone(b, 0, 0.13f, 150, 110, 0.8f, decay: 0.03f);
            s.NoiseBurst(b, 0, 0.05f, 0.4f, smooth: 0.85f, decay: 0.015f);
            return b;
        }, Peak: 0.55f),
        new("Drop_Milk", "carton slosh with a bubble", s =>
        {
            var b = Buf(0.25f);
            s.Tone(b, 0, 0.12f, 170, 130, 0.6f, decay: 0.04f);
            // The rising octave is the bubble: it starts after the thud's onset and runs from 0.04
            // to 0.2 s.
            s.Tone(b, 0.04f, 0.16f, 350, 700, 0.35f, decay: 0.06f);
            s.NoiseBurst(b, 0, 0.2f, 0.3f, smooth: 0.93f, decay: 0.06f);
            return b;
        }, Peak: 0.55f),
        new("Drop_Toy", "rubber squeak", s =>
        {
            var b = Buf(0.2f);
            s.Tone(b, 0, 0.2f, 900, 1500, 0.5f, W.Triangle, attack: 0.01f, decay: 0.12f);
            return b;
        }, Peak: 0.5f),
        new("Drop_Chicken", "cluck", s =>
        {
            var b = Buf(0.22f);
            s.Tone(b, 0, 0.22f, 620, 480, 0.6f, W.Saw, attack: 0.005f, decay: 0.1f);
            // Must follow the tone, because it scales what is already in the buffer. At 28 gates a
            // second a period is 787.5 samples: the first 45% passes unchanged and the rest drops
            // to a tenth, giving about six pulses in 0.22 s.
            Synth.Chop(b, 28, 0.45f);
            return b;
        }, Peak: 0.5f),
        new("Drop_Lipstick", "tiny plastic tick", s =>
        {
            var b = Buf(0.08f);
            s.Tone(b, 0, 0.08f, 2600, 2400, 0.4f, attack: 0.001f, decay: 0.015f);
            s.Tone(b, 0, 0.08f, 1250, 1200, 0.3f, attack: 0.001f, decay: 0.02f);
            return b;
        }, Peak: 0.45f),
        new("Drop_Phone", "plastic clack and a beep", s =>
        {
            var b = Buf(0.2f);
            s.NoiseBurst(b, 0, 0.03f, 0.6f, smooth: 0.2f, decay: 0.006f);
            s.Tone(b, 0.03f, 0.12f, 1000, 1000, 0.35f, W.Square, attack: 0.002f, decay: 0.2f);
            return b;
        }, Peak: 0.5f),
        new("Drop_Gun", "metal crate clank", s =>
        {
            var b = Buf(0.35f);
            // The upper partials are about 2.63 and 4.40 times the lowest. Ratios that are not
            // whole numbers sound like struck metal rather than a pitched note.
            foreach (var (f, g) in new[] { (520f, 0.5f), (1370f, 0.35f), (2290f, 0.25f) }) s.Tone(b, 0, 0.35f, f, f, g, attack: 0.001f, decay: 0.08f);
            s.Tone(b, 0, 0.2f, 110, 80, 0.6f, decay: 0.05f);
            return b;
        }, Peak: 0.6f),
    };

    /// <summary>
    /// Has to stay below All: static initialisers run in textual order, and above it All would
    /// still be null. A duplicate name makes ToDictionary throw, which leaves the whole class
    /// unusable.
    /// </summary>
    private static readonly Dictionary<string, SoundRecipe> ByName = All.ToDictionary(r => r.Name, StringComparer.Ordinal);

    /// <summary>
    /// Yields names in table order, reading the table afresh on each enumeration.
    /// </summary>
    public static IEnumerable<string> Names => All.Select(r => r.Name);

    /// <summary>
    /// Matching is case-sensitive and exact; an unknown name gives null, which callers turn into
    /// Default or "not a loop".
    /// </summary>
    public static SoundRecipe? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>
    /// Adds one bell strike at the given second by mixing into the buffer, so strikes can overlap.
    /// </summary>
    private static void Bell(Synth s, float[] b, float at, float f, float gain)
    {
        s.Tone(b, at, 0.5f, f, f, gain, attack: 0.002f, decay: 0.18f);
        // The overtone at 2.76 times the pitch is quieter and dies three times as fast, leaving a
        // pure tail after a bright strike. It must stay under half the sample rate, 11025 Hz, so f
        // has to be below about 3990.
        s.Tone(b, at, 0.3f, f * 2.76f, f * 2.76f, gain * 0.3f, attack: 0.002f, decay: 0.06f);
    }

    // Whole cycles in two seconds and noise that dies away before the seam, so the loop repeats cleanly.
    private static float[] TrainLoop(Synth s)
    {
        var b = Buf(2f);
        (int F, float G, float Ph)[] partials = { (36, 0.5f, 0), (72, 0.3f, 0.5f), (108, 0.15f, 1.3f), (18, 0.25f, 0.2f) };
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SoundSynth.SampleRate;
            double v = 0;
            foreach (var (f, g, ph) in partials) v += g * Math.Sin(2 * Math.PI * f * t + ph);
            // The 4 Hz swell moves the level between 0.6 and 1 and completes eight cycles in the
            // two seconds, so it also meets itself at the seam.
            v *= 0.8 + 0.2 * Math.Sin(2 * Math.PI * 4 * t);
            // Assigns rather than adds, so the hum has to be laid down before the clacks; the
            // other order would erase them.
            b[i] = (float)v;
        }
        // Clack-clack of a bogie over a joint, twice a loop.
        foreach (var at in new[] { 0.1f, 0.28f, 1.1f, 1.28f })
        {
            // The pairs begin at 0.1 and 1.1 s, one second apart, so the rhythm stays even across
            // the seam. The last clack ends at 1.4 s, well before it. Bursts draw from one noise
            // sequence, so reordering them changes each clack.
            s.NoiseBurst(b, at, 0.12f, 0.9f, smooth: 0.55f, decay: 0.025f);
            s.Tone(b, at, 0.12f, 260, 200, 0.5f, attack: 0.001f, decay: 0.03f);
        }
        return b;
    }

    // Whole cycles of every partial in one second, so the loop point is seamless.
    private static float[] EngineLoop()
    {
        // One second exactly: every frequency below is a whole number of hertz, so a different
        // length could break the loop point.
        var b = Buf(1f);
        (int F, float G, float Ph)[] partials = { (50, 0.6f, 0), (100, 0.35f, 0.3f), (150, 0.2f, 1.1f), (200, 0.12f, 2f), (25, 0.3f, 0.7f), (310, 0.05f, 0.4f) };
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SoundSynth.SampleRate;
            double v = 0;
            // F is an int, which rules out a fractional frequency that would jump at the seam. Ph
            // is in radians and only shifts where a partial starts.
            foreach (var (f, g, ph) in partials) v += g * Math.Sin(2 * Math.PI * f * t + ph);
            // The firing pulse: a 25 Hz throb.
            v *= 0.75 + 0.25 * Math.Sin(2 * Math.PI * 25 * t);
            // The gains add up to 1.62, so raw samples are not held to −1..1; normalising to the
            // row's Peak of 0.7 does that later.
            b[i] = (float)v;
        }
        return b;
    }
}
