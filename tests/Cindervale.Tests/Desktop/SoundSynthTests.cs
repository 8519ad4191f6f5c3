/*
 * Checks generated 16-bit sounds by measuring their samples: length, peak, first and last sample,
 * and pitch. Tone is tested with explicit settings, and Generate with the effect names that the
 * game itself lists, so a name added there is tested without a change here.
 */
using Cindervale.Desktop.Audio;

namespace Cindervale.Tests.Desktop;

public sealed class SoundSynthTests
{
    const int FullScale = 32767;

    [Theory]
    [InlineData(440f, 0.15f, 0.4f, 44100)]
    [InlineData(880f, 0.5f, 1.0f, 44100)]
    [InlineData(100f, 0.02f, 0.2f, 22050)]
    public void ATonesLengthPeakAndEdgesAreAsAsked(float frequency, float seconds, float volume, int rate)
    {
        var s = SoundSynth.Tone(frequency, seconds, volume, rate);

        // For example, 0.15 s at 44100 samples per second is 6615 samples.
        Assert.Equal((int)MathF.Round(seconds * rate), s.Length);
        // Widened to int first, because Math.Abs throws on the short value -32768.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, (int)(volume * FullScale * 0.9f), (int)(volume * FullScale) + 1);
        Assert.InRange(Math.Abs((int)s[0]), 0, 100);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 100);
    }

    [Fact]
    public void ANonPositiveLengthGivesSilence() => Assert.Empty(SoundSynth.Tone(440, 0, 0.5f));

    public static TheoryData<string> EffectNames => new(Cindervale.GameRoot.SoundEffectNames);

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void EveryEffectIsShortAudibleAndClickFree(string name)
    {
        var s = SoundSynth.Generate(name);

        Assert.InRange(s.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 3);
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, FullScale / 10, (int)(SoundSynth.MaxVolume * FullScale) + 1);
        // starting or stopping on a loud sample is heard as a click
        Assert.InRange(Math.Abs((int)s[0]), 0, 200);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 200);
        // A second call must give the same samples, so any noise in an effect has to be
        // repeatable.
        Assert.Equal(s, SoundSynth.Generate(name));
    }

    [Fact]
    public void EveryEffectSoundsDifferent()
    {
        // Two unknown names join the list: they must not throw, nor share one fallback sound.
        var names = Cindervale.GameRoot.SoundEffectNames.Append("not_a_known_sound").Append("another_unknown").ToList();
        var sounds = names.Select(n => SoundSynth.Generate(n)).ToList();
        for (int i = 0; i < sounds.Count; i++)
            for (int j = i + 1; j < sounds.Count; j++)
                Assert.False(sounds[i].AsSpan().SequenceEqual(sounds[j]), $"'{names[i]}' and '{names[j]}' are the same sound");
    }

    [Fact]
    public void CombosClimbInPitch()
    {
        var pitches = Enumerable.Range(0, 5).Select(i => ZeroCrossingsPerSecond(SoundSynth.Generate($"combo0{i}"), 0.025f)).ToList();
        // Each step must be more than 5% higher, not merely different.
        for (int i = 1; i < pitches.Count; i++)
            Assert.True(pitches[i] > pitches[i - 1] * 1.05, $"combo0{i} is not higher than combo0{i - 1}: {string.Join(", ", pitches)}");
    }

    /// <summary>
    /// A tone crosses zero twice per cycle, so the result is about double its frequency; that does
    /// no harm, as only ratios are compared. Over 0.025 s one crossing more or less shifts it by
    /// about 40.
    /// </summary>
    static double ZeroCrossingsPerSecond(short[] s, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * SoundSynth.SampleRate));
        int crossings = 0;
        for (int i = 1; i < n; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        return crossings / (n / (double)SoundSynth.SampleRate);
    }
}
