/*
 * Checks the synthesised sounds as data, without an audio device. SoundRecipes maps a name to a
 * recipe, and SoundSynth renders it either as float samples, used here for loudness and seams, or
 * as a WAV file, used for the header and for comparing sounds byte by byte. Names without a recipe
 * fall back to the default one.
 */
using System.Buffers.Binary;
using Brakeglow.Desktop.Audio;

namespace Brakeglow.Desktop.Tests.Window;

public sealed class SoundSynthTests
{
    /// <summary>Every name the game plays through its audio manager.</summary>
    public static TheoryData<string> GameSoundNames => new()
    {
        "UI_Click", "UI_Win", "WinNewLoad", "Stinger_Win", "Stinger_Fail", "Horn1", "Horn2", "Hit", "Bump1", "Bump2",
        "NearMiss", "Load", "MoneyBall", "Drop_Generic", "Drop_Brick", "Drop_Banana", "Drop_Shoe", "Drop_Milk",
        "Drop_Toy", "Drop_Chicken", "Drop_Lipstick", "Drop_Phone", "Drop_Gun", "EngineIdle1", "Train", "Barrier",
    };

    [Theory]
    [MemberData(nameof(GameSoundNames))]
    public void EveryGameSound_HasItsOwnRecipe_AndIsAValidAudibleMono16BitWav(string name)
    {
        Assert.NotNull(SoundRecipes.Find(name));
        var wav = SoundSynth.Wav(name);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // The RIFF size field leaves out the eight bytes of the tag and the size itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));   // mono
        Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        int data = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        // This holds only for a plain 44-byte header with the data chunk straight after the
        // format; an extra chunk would shift these offsets.
        Assert.Equal(wav.Length - 44, data);

        var s = SoundSynth.Samples(name);
        float seconds = s.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.02f, 2f);
        float peak = s.Max(MathF.Abs);
        // The upper bound keeps samples within full scale, and the lower one rejects sounds too
        // faint to notice. The RMS check below also catches a sound that is one short spike in
        // silence.
        Assert.InRange(peak, 0.3f, 1f);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
    }

    [Fact]
    public void TrainRumble_LoopsWithoutAClick_AndTheCrossingBellIsItsOwnSound()
    {
        Assert.True(SoundSynth.IsLoop("Train"));
        Assert.False(SoundSynth.IsLoop("Barrier"));
        var s = SoundSynth.Samples("Train");
        float maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // The jump from the last sample back to the first is measured against the largest step
        // inside the sound, with 5% to spare: if that step is 0.1, the seam may be up to 0.105.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.05f, $"seam {MathF.Abs(s[0] - s[^1]):0.0000} vs step {maxStep:0.0000}");
        Assert.Equal(SoundSynth.Wav("Barrier"), SoundSynth.Wav("Barrier"));
        Assert.NotEqual(SoundSynth.Wav("Barrier"), SoundSynth.Wav("NearMiss"));
    }

    [Fact]
    public void Sounds_AreDeterministic_AndDropSoundsDifferByItemKind()
    {
        Assert.Equal(SoundSynth.Wav("Drop_Toy"), SoundSynth.Wav("Drop_Toy"));
        var drops = SoundRecipes.Names.Where(n => n.StartsWith("Drop_", StringComparison.Ordinal)).ToList();
        // The count is fixed, so a new recipe whose name starts with Drop_ needs this number
        // raised.
        Assert.Equal(10, drops.Count);
        // Distinct would compare byte arrays by reference; as Base64 strings they compare by
        // content.
        var distinct = drops.Select(n => Convert.ToBase64String(SoundSynth.Wav(n))).Distinct().Count();
        Assert.Equal(drops.Count, distinct);
    }

    [Fact]
    public void UnknownName_GetsTheDefaultBlip_NotAnException()
    {
        Assert.Null(SoundRecipes.Find("No Such Sound"));
        Assert.False(SoundSynth.IsLoop("No Such Sound"));
        // Only the length is compared with the default recipe. The next check compares the samples
        // themselves and shows that two unknown names sound the same.
        Assert.Equal(SoundRecipes.Default.Render(new Synth("x")).Length, SoundSynth.Samples("No Such Sound").Length);
        Assert.Equal(SoundSynth.Samples("Another"), SoundSynth.Samples("No Such Sound"));
    }

    [Fact]
    public void EngineHum_LoopsWithoutAClick_AndOneShotsEndInSilence()
    {
        Assert.True(SoundSynth.IsLoop("EngineIdle1"));
        var s = SoundSynth.Samples("EngineIdle1");
        float maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // Wrapping from the last sample to the first is no bigger a jump than any step inside the loop.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.05f, $"seam {MathF.Abs(s[0] - s[^1]):0.0000} vs step {maxStep:0.0000}");

        // Loops are left out because they must join their own start; a one-shot that stopped well
        // away from zero would click.
        foreach (var name in SoundRecipes.Names.Where(n => !SoundSynth.IsLoop(n)))
        {
            var one = SoundSynth.Samples(name);
            Assert.True(MathF.Abs(one[^1]) < 0.05f, $"{name} ends on {one[^1]:0.000}");
        }
    }
}
