/*
 * Effects are painted additively into a float buffer and turned into 16-bit samples only at the
 * end. Generate picks a recipe by name, and the recipe calls Sketch's painters, which reserve a
 * stretch of the buffer through Region and add their samples to it. Render then cuts the buffer to
 * the length used and passes it to Finish, which fades the edges, limits the peak and converts.
 * Tone skips Sketch and goes straight to Finish. Each Generate call has its own Sketch, and the
 * noise painters use fixed seeds, so no state is carried between calls.
 */
namespace Cindervale.Desktop.Audio;

/// <summary>
/// Makes the game's sound effects from nothing but maths: every name maps to a short mono 16-bit
/// sample buffer. Pure and deterministic, so the sounds can be checked without an audio device.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    /// <summary>Loudest sample of any effect, as a fraction of full scale; leaves headroom for overlaps.</summary>
    public const float MaxVolume = 0.55f;
    /// <summary>Fade at both ends of every buffer so starts and stops never click.</summary>
    public const float EdgeFadeSeconds = 0.005f;

    /// <summary>A plain sine tone with linear fades at both ends.</summary>
    public static short[] Tone(float frequency, float seconds, float volume, int sampleRate = SampleRate)
    {
        // A positive duration under half a sample still rounds to an empty buffer, which Finish
        // passes through unharmed.
        if (seconds <= 0 || sampleRate <= 0) return [];
        var buf = new float[(int)MathF.Round(seconds * sampleRate)];
        for (int i = 0; i < buf.Length; i++)
            buf[i] = MathF.Sin(2 * MathF.PI * frequency * i / sampleRate) * volume;
        // The tone's own volume is the peak here, not MaxVolume, so a requested 0.8 stays 0.8; a
        // volume above 1 is scaled down to full scale.
        return Finish(buf, sampleRate, MathF.Min(volume, 1f));
    }

    /// <summary>The samples of a named effect; a name without a recipe gets a blip pitched from its name.</summary>
    public static short[] Generate(string name, int sampleRate = SampleRate)
    {
        var s = new Sketch(sampleRate);
        switch (name)
        {
            case "button":
                s.Note(0, 0.055f, 1250, 820, 0.5f, Wave.Sine, attack: 0.002f, decay: 14);
                s.Note(0, 0.012f, 3200, 2400, 0.12f, Wave.Triangle, attack: 0.001f, decay: 60);
                break;
            case "coin_get":
                s.Note(0, 0.09f, 987.8f, 987.8f, 0.45f, Wave.Bell, decay: 10);
                s.Note(0.075f, 0.38f, 1318.5f, 1318.5f, 0.5f, Wave.Bell, decay: 7);
                break;
            case "coin_use":
                s.Note(0, 0.08f, 1318.5f, 1318.5f, 0.4f, Wave.Bell, decay: 12);
                s.Note(0.07f, 0.22f, 880f, 880f, 0.42f, Wave.Bell, decay: 10);
                break;
            case "start":
                Arpeggio(s, 0, 0.075f, 0.45f, 523.3f, 659.3f, 784f, 1046.5f);
                // Starts at 0.3 s, the beat after the four arpeggio steps of 0.075 s, so the
                // closing bell lands in rhythm. Changing the step or the number of notes means
                // moving this start too.
                s.Note(0.3f, 0.35f, 1046.5f, 1046.5f, 0.3f, Wave.Bell, decay: 6);
                break;
            case "score":
                s.Note(0, 0.13f, 660, 990, 0.45f, Wave.Triangle, decay: 16);
                break;
            case "rotate":
                s.Note(0, 0.09f, 380, 720, 0.35f, Wave.Triangle, attack: 0.01f, decay: 18);
                s.Noise(0, 0.07f, 0.08f, 0.25f, seed: 3);
                break;
            case "remove":
                s.Note(0, 0.14f, 320, 110, 0.55f, Wave.Sine, attack: 0.002f, decay: 18);
                s.Noise(0, 0.03f, 0.18f, 0.5f, seed: 5);
                break;
            case "se_hintin":
                s.Note(0, 0.42f, 1568, 1568, 0.3f, Wave.Sine, attack: 0.04f, decay: 5, tremolo: 9);
                s.Note(0.05f, 0.4f, 2093, 2093, 0.22f, Wave.Sine, attack: 0.04f, decay: 5, tremolo: 11);
                break;
            case "combo_hit_bonus":
                Arpeggio(s, 0, 0.05f, 0.42f, 784f, 987.8f, 1174.7f, 1568f);
                s.Note(0.2f, 0.25f, 1568f, 1568f, 0.3f, Wave.Bell, decay: 9);
                break;
            case "popup_congrats":
                Arpeggio(s, 0, 0.09f, 0.4f, 523.3f, 659.3f, 784f);
                s.Note(0.27f, 0.6f, 523.3f, 523.3f, 0.22f, Wave.Bell, decay: 3.5f);
                s.Note(0.27f, 0.6f, 659.3f, 659.3f, 0.22f, Wave.Bell, decay: 3.5f);
                s.Note(0.27f, 0.6f, 784f, 784f, 0.22f, Wave.Bell, decay: 3.5f);
                s.Note(0.27f, 0.6f, 1046.5f, 1046.5f, 0.2f, Wave.Bell, decay: 3.5f);
                break;
            case "game_over_cartoon":
                s.Note(0, 0.95f, 620, 140, 0.5f, Wave.Triangle, attack: 0.01f, decay: 1.2f, vibrato: 7, vibratoDepth: 0.06f);
                break;
            case "fireworks":
                for (int b = 0; b < 3; b++)
                {
                    // Bursts start at 0, 0.28 and 0.56 s. Each one's noise lasts 0.45 s and so
                    // runs under the next, while the thump gets lower (180, 160, 140 Hz) and the
                    // noise brighter (0.35, 0.5, 0.65).
                    float t = b * 0.28f;
                    s.Note(t, 0.12f, 180 - b * 20, 60, 0.35f, Wave.Sine, attack: 0.002f, decay: 22);
                    s.Noise(t, 0.45f, 0.42f, 0.35f + 0.15f * b, seed: 11 + b, decay: 7);
                    s.Crackle(t + 0.08f, 0.35f, 0.25f, seed: 21 + b);
                }
                break;
            case "applause":
                s.Claps(0, 1.6f, 0.9f, seed: 7);
                break;
            case "ticking_timer":
                s.Note(0, 0.03f, 2000, 1800, 0.45f, Wave.Triangle, attack: 0.001f, decay: 90);
                s.Noise(0, 0.015f, 0.15f, 0.9f, seed: 2, decay: 150);
                s.Note(0.5f, 0.03f, 1500, 1350, 0.4f, Wave.Triangle, attack: 0.001f, decay: 90);
                s.Noise(0.5f, 0.015f, 0.13f, 0.9f, seed: 4, decay: 150);
                // The second tick ends at 0.53 s; padding to a full second keeps the ticks half a
                // second apart when the buffer is repeated end to end.
                s.Silence(1.0f);
                break;
            case "sound_button_wrong":
                s.Note(0, 0.12f, 233, 220, 0.4f, Wave.SoftSquare, attack: 0.004f, decay: 6);
                s.Note(0.13f, 0.2f, 196, 185, 0.4f, Wave.SoftSquare, attack: 0.004f, decay: 6);
                break;
            default:
                // Names that start with "combo" but don't end in a valid level fall through to the
                // hashed blip.
                if (TryComboLevel(name, out int level))
                {
                    // each step of a combo climbs two semitones from C6
                    float f = 1046.5f * MathF.Pow(2, 2 * level / 12f);
                    // Level 6 is twelve semitones up, so f is 2093 Hz; the quieter sine below adds
                    // a fifth above it (f * 1.5).
                    s.Note(0, 0.16f, f, f, 0.45f, Wave.Bell, decay: 12);
                    s.Note(0.03f, 0.14f, f * 1.5f, f * 1.5f, 0.2f, Wave.Sine, decay: 14);
                }
                else
                {
                    // The remainder keeps the pitch between 500 and 1499 Hz, and the same name
                    // gets the same pitch on each run.
                    float f = 500 + NameHash(name) % 1000;
                    s.Note(0, 0.1f, f, f * 0.8f, 0.4f, Wave.Sine, decay: 14);
                }
                break;
        }
        return s.Render();
    }

    static void Arpeggio(Sketch s, float start, float step, float volume, params float[] notes)
    {
        // A note lasts 1.6 steps, so it rings on under the next one for 0.6 of a step.
        for (int i = 0; i < notes.Length; i++)
            s.Note(start + i * step, step * 1.6f, notes[i], notes[i], volume, Wave.Bell, decay: 9);
    }

    static bool TryComboLevel(string name, out int level)
    {
        // NumberStyles.None takes digits only, so signs and spaces are refused, and a number too
        // big for an int fails the parse. Levels 0 to 47 pass. The out value means something only
        // when the result is true, since a refused "combo50" leaves 50 in it.
        level = 0;
        return name.StartsWith("combo", StringComparison.Ordinal) && name.Length > 5
            && int.TryParse(name.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out level)
            && level < 48;
    }

    /// <summary>FNV-1a, stable across runs (string.GetHashCode is not).</summary>
    static uint NameHash(string s)
    {
        // Mixes in whole UTF-16 units, not bytes, and relies on uint multiplication wrapping
        // around.
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>Edge fades, then scaling so the loudest sample is at most <paramref name="peak"/> of full scale.</summary>
    static short[] Finish(float[] buf, int rate, float peak)
    {
        // At 44100 Hz this is 220 samples. The cap at half the buffer keeps the two ramps from
        // overlapping in short sounds, and a buffer of 0 or 1 samples gets no fade at all.
        int fade = Math.Min(buf.Length / 2, Math.Max(1, (int)(EdgeFadeSeconds * rate)));
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        // Only ever turns the sound down: a peak of 1.1 against a limit of 0.55 gives a gain of
        // 0.5, while quieter mixes keep their level. Measured after the fades, so a loud sample
        // they soften doesn't count in full.
        float gain = max > peak && max > 0 ? peak / max : 1f;
        var result = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            result[i] = (short)Math.Clamp(MathF.Round(buf[i] * gain * 32767f), -32767, 32767);
        return result;
    }

    enum Wave { Sine, Triangle, SoftSquare, Bell }

    /// <summary>A growing mix buffer the recipes paint notes and noises into.</summary>
    sealed class Sketch
    {
        readonly int rate;
        float[] buf = new float[4096];
        /// <summary>
        /// End of the furthest region reserved so far; buf is usually longer, and the rest is spare
        /// capacity.
        /// </summary>
        int length;

        public Sketch(int rate) => this.rate = rate;

        /// <summary>
        /// Reserves at least one sample and grows the buffer when needed. Growing replaces the
        /// array, so a span taken earlier would then write into the old one; painters therefore
        /// take one region and finish with it before another is requested.
        /// </summary>
        Span<float> Region(float start, float seconds)
        {
            int from = (int)(start * rate);
            int n = Math.Max(1, (int)(seconds * rate));
            int end = from + n;
            if (end > buf.Length) Array.Resize(ref buf, Math.Max(end, buf.Length * 2));
            length = Math.Max(length, end);
            return buf.AsSpan(from, n);
        }

        public void Silence(float untilSeconds) => Region(0, untilSeconds);

        public void Note(float start, float seconds, float f0, float f1, float volume, Wave wave,
            float attack = 0.005f, float decay = 8, float tremolo = 0, float vibrato = 0, float vibratoDepth = 0)
        {
            var r = Region(start, seconds);
            // Phase is summed sample by sample, in cycles, because the frequency changes during
            // the note; computing it as frequency times time would bend the glide wrongly.
            double phase = 0;
            for (int i = 0; i < r.Length; i++)
            {
                float t = i / (float)rate;
                // Runs from 0 to just under 1. Halfway through a 1250 to 820 Hz glide the pitch is
                // about 1012 Hz, the geometric mean; both frequencies must be above zero for the
                // ratio to work.
                float k = i / (float)r.Length;
                // exponential glide sounds even across octaves
                float f = f0 * MathF.Pow(f1 / f0, k);
                if (vibrato > 0) f *= 1 + vibratoDepth * MathF.Sin(2 * MathF.PI * vibrato * t);
                phase += f / rate;
                float p = (float)(phase - Math.Floor(phase));
                float x = wave switch
                {
                    Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                    Wave.SoftSquare => MathF.Tanh(3 * MathF.Sin(2 * MathF.PI * p)) * 0.8f,
                    Wave.Bell => 0.75f * MathF.Sin(2 * MathF.PI * p) + 0.25f * MathF.Sin(4 * MathF.PI * p + 0.3f),
                    _ => MathF.Sin(2 * MathF.PI * p),
                };
                // Linear attack, exponential decay and end ramp multiplied together. The floor on
                // attack avoids dividing by zero, and a decay of 8 leaves about 37% after 0.125 s.
                float env = MathF.Min(1, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-decay * t) * Tail(i, r.Length);
                // Swings the level between 0.5 and 1, so tremolo never boosts a note.
                if (tremolo > 0) env *= 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * tremolo * t);
                r[i] += x * env * volume;
            }
        }

        /// <summary>Low-passed white noise; <paramref name="brightness"/> 0..1 opens the filter.</summary>
        public void Noise(float start, float seconds, float volume, float brightness, int seed, float decay = 12)
        {
            var r = Region(start, seconds);
            var rnd = new Random(seed);
            float y = 0, a = Math.Clamp(brightness, 0.01f, 1f);
            for (int i = 0; i < r.Length; i++)
            {
                float t = i / (float)rate;
                // One-pole filter: y moves a fraction a of the way to each new random value. At 1
                // it is raw noise; small values make it duller and also quieter.
                y += a * ((float)(rnd.NextDouble() * 2 - 1) - y);
                r[i] += y * volume * MathF.Exp(-decay * t) * MathF.Min(1, t / 0.002f) * Tail(i, r.Length);
            }
        }

        /// <summary>Sparse sparkling clicks after a burst.</summary>
        public void Crackle(float start, float seconds, float volume, int seed)
        {
            var r = Region(start, seconds);
            var rnd = new Random(seed);
            for (int c = 0; c < 14; c++)
            {
                int at = rnd.Next(r.Length);
                // Clicks last up to 1/400 s, cut short where the region ends.
                int n = Math.Min(r.Length - at, rate / 400);
                float v = volume * (float)(0.4 + 0.6 * rnd.NextDouble());
                for (int i = 0; i < n; i++)
                    r[at + i] += (float)(rnd.NextDouble() * 2 - 1) * v * (1 - i / (float)n);
            }
        }

        /// <summary>A crowd: many short filtered noise claps at random times under a swell-and-fade envelope.</summary>
        public void Claps(float start, float seconds, float volume, int seed)
        {
            var r = Region(start, seconds);
            var rnd = new Random(seed);
            int clapLength = rate / 60;
            int claps = (int)(seconds * 90);
            for (int c = 0; c < claps; c++)
            {
                // Starting at least one clap before the region's end leaves room for the inner
                // loop's full clapLength; the region must be longer than a clap, 735 samples at
                // 44100 Hz.
                int at = rnd.Next(Math.Max(1, r.Length - clapLength));
                float pos = at / (float)r.Length;
                // Rises over the first 15% of the region, holds, then falls from 55% to the end.
                float swell = MathF.Min(1, pos / 0.15f) * MathF.Min(1, (1 - pos) / 0.45f);
                float v = volume * swell * (float)(0.3 + 0.7 * rnd.NextDouble());
                float y = 0;
                for (int i = 0; i < clapLength; i++)
                {
                    y += 0.45f * ((float)(rnd.NextDouble() * 2 - 1) - y);
                    r[at + i] += y * v * MathF.Exp(-i / (clapLength * 0.25f));
                }
            }
        }

        // every note ends with a short ramp so layered notes never cut off with a click
        float Tail(int i, int n)
        {
            // 5 ms at most, and no more than a quarter of the note; under four samples there is no
            // ramp.
            int ramp = Math.Min(n / 4, rate / 200);
            return ramp > 0 && i > n - ramp ? (n - i) / (float)ramp : 1;
        }

        /// <summary>
        /// Layered notes may sum past full scale in the float buffer; Finish brings them back under
        /// MaxVolume.
        /// </summary>
        public short[] Render() => Finish(buf.AsSpan(0, length).ToArray(), rate, MaxVolume);
    }
}
