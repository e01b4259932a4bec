/*
 * Builds each sound from sines and filtered noise. Render looks the name up in the recipe table,
 * the recipe fills a fresh float buffer, Finish scales and fades it in place, and Render rounds it
 * to 16-bit samples that ToBytes lays out for playback. Recipes create their own noise source,
 * filters and glides on every call, so nothing carries over between renders and SoundBank can run
 * them on a worker. Levels inside a recipe only matter relative to each other, because Finish sets
 * the final peak.
 */
namespace Pondrel.Desktop.Audio;

/// <summary>
/// Synthesises every game sound into mono 16-bit PCM. Pure and deterministic: the noise is a
/// seeded xorshift (never string.GetHashCode, which changes per process), so a sound is the
/// same on every run and can be tested without an audio device.
/// </summary>
public static partial class SoundSynth
{
    /// <summary>
    /// Times, filter coefficients and buffer lengths are all derived from this rate, and SoundBank
    /// passes the same value to SoundEffect; playing at another rate would shift pitch and length.
    /// </summary>
    public const int SampleRate = 44100;

    // Each recipe with a level: peaks are normalised, so dense sounds (the square-ish switch,
    // sustained jingles) are set lower to sit at the same perceived loudness as short hits.
    private static readonly Dictionary<string, (Func<float[]> Make, float Level)> Recipes = new(StringComparer.Ordinal)
    {
        ["bounce"] = (Bounce, 0.9f),
        ["pop"] = (Pop, 1f),
        ["dart_in"] = (DartIn, 0.95f),
        ["dart_break"] = (DartBreak, 0.9f),
        ["cake_stick"] = (CakeStick, 0.95f),
        ["explosion"] = (Explosion, 1f),
        ["rope_cut"] = (RopeCut, 0.9f),
        ["click"] = (Click, 0.75f),
        ["door"] = (Door, 0.75f),
        ["rocket"] = (Rocket, 0.9f),
        ["switch"] = (Switch, 0.5f),
        ["win"] = (Win, 0.8f),
        ["fail"] = (Fail, 0.7f),
        ["coin"] = (Coin, 0.8f),
        ["chime"] = (Chime, 0.55f),
        ["fanfare"] = (Fanfare, 0.8f),
        ["star"] = (StarTick, 0.6f),
        ["unlock"] = (Unlock, 0.75f),
    };

    /// <summary>
    /// Comes straight from the table, so a recipe added there is also picked up by SoundBank's
    /// background rendering.
    /// </summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>
    /// The null test comes first because ContainsKey throws on a null key.
    /// </summary>
    public static bool IsKnown(string? name) => name is not null && Recipes.ContainsKey(name);

    /// <summary>Renders the named sound; unknown names give an empty buffer (silence).</summary>
    public static short[] Render(string name)
    {
        if (name is null || !Recipes.TryGetValue(name, out var recipe))
        {
            return Array.Empty<short>();
        }
        // Each call makes a new array, so Finish may change it in place.
        var samples = recipe.Make();
        Finish(samples, recipe.Level);
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // Finish leaves peaks at no more than 0.7 times the level, about 22937 for level 1, so
            // the clamp only acts if a level is raised beyond about 1.43; without it the cast
            // could wrap a loud sample to the opposite sign.
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f);
        }
        return pcm;
    }

    /// <summary>PCM as little-endian bytes, the layout SoundEffect expects.</summary>
    public static byte[] ToBytes(short[] pcm)
    {
        var bytes = new byte[pcm.Length * 2];
        for (int i = 0; i < pcm.Length; i++)
        {
            // The low byte goes first and negative samples keep their two's complement bits: -2 is
            // 0xFFFE and becomes FE, FF.
            bytes[2 * i] = (byte)(pcm[i] & 0xFF);
            bytes[2 * i + 1] = (byte)((pcm[i] >> 8) & 0xFF);
        }
        return bytes;
    }

    // Peak-normalise so sounds sit at a common loudness, then fade both ends so a sound
    // cut anywhere by the mixer never starts or stops with a click.
    private static void Finish(float[] s, float level)
    {
        float peak = 0f;
        foreach (var v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // A silent buffer has nothing to scale, and dividing by its peak would fill it with NaN.
        if (peak > 1e-6f)
        {
            // The loudest sample lands on 0.7 times the level: with level 0.9 and a raw peak of
            // 1.5, k is 0.63 / 1.5 = 0.42.
            float k = 0.7f * level / peak;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
        // Fades last 2 ms in (88 samples) and 8 ms out (352 samples), each held to a quarter of
        // the buffer so that they cannot overlap in a very short sound.
        int fadeIn = Math.Min(s.Length / 4, SampleRate * 2 / 1000);
        int fadeOut = Math.Min(s.Length / 4, SampleRate * 8 / 1000);
        for (int i = 0; i < fadeIn; i++)
        {
            s[i] *= i / (float)fadeIn;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            // Walks backwards from the end, so i = 0 silences the very last sample, just as the
            // fade-in silences the first.
            s[s.Length - 1 - i] *= i / (float)fadeOut;
        }
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float T(int i) => i / (float)SampleRate;

    /// <summary>xorshift32 white noise in [-1, 1].</summary>
    private sealed class NoiseSource(uint seed)
    {
        /// <summary>
        /// Xorshift never leaves a zero state, so a zero seed is swapped for a fixed non-zero one.
        /// </summary>
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The low 24 bits divided by 2^23 span 0 to just under 2, so the result runs from -1
            // to just below 1.
            return (_state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>One-pole low-pass; cutoff may change per sample.</summary>
    private struct LowPass
    {
        /// <summary>
        /// The filter's memory lives in this mutable struct, so keep it in one local per sound;
        /// stepping a copy would leave the first one behind.
        /// </summary>
        private float _y;

        public float Step(float x, float cutoffHz)
        {
            // The share of the remaining distance covered per sample: a 2500 Hz cutoff gives about
            // 0.30, a lower cutoff gives less and so a duller sound.
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>State-variable band-pass (Chamberlin), for swept whooshes.</summary>
    private struct BandPass
    {
        private float _low, _band;

        public float Step(float x, float centreHz, float q)
        {
            // The centre is capped at 7350 Hz, where f reaches 2 * sin(30°) = 1; larger steps
            // would push this filter towards instability.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centreHz, SampleRate / 6f) / SampleRate);
            // The order matters: low uses the previous band value, high uses the new low, and band
            // is updated last. A larger q damps less and narrows the band.
            _low += f * _band;
            float high = x - _low - _band / q;
            _band += f * high;
            return _band;
        }
    }

    /// <summary>Sine whose frequency glides exponentially from f0 to f1 over the duration.</summary>
    private sealed class Glide(float f0, float f1, float seconds)
    {
        /// <summary>
        /// Phase is accumulated rather than computed from time, so the wave stays continuous while
        /// its frequency moves. Call Next once per sample in order, since i only picks the
        /// frequency.
        /// </summary>
        private double _phase;

        public float Next(int i)
        {
            float u = Math.Clamp(T(i) / seconds, 0f, 1f);
            // Equal times give equal pitch ratios: 430 to 250 Hz passes about 328 Hz halfway. Both
            // ends must be positive, and after the duration the tone holds f1.
            float f = f0 * MathF.Pow(f1 / f0, u);
            _phase += 2 * Math.PI * f / SampleRate;
            return (float)Math.Sin(_phase);
        }
    }

    /// <summary>
    /// Falls to 37% after 1 / perSecond seconds: a rate of 22 takes about 45 ms.
    /// </summary>
    private static float Decay(int i, float perSecond) => MathF.Exp(-perSecond * T(i));

    /// <summary>
    /// Rises linearly from 0 to 1 and then stays there; seconds must be above zero, or the first
    /// sample becomes 0 / 0.
    /// </summary>
    private static float Attack(int i, float seconds) => MathF.Min(1f, T(i) / seconds);

    private static float[] Bounce()
    {
        var s = Buffer(0.2f);
        var tone = new Glide(430, 250, 0.2f);
        var noise = new NoiseSource(11);
        var lp = new LowPass();
        for (int i = 0; i < s.Length; i++)
        {
            float v = tone.Next(i);
            // The cubed term adds a faint third harmonic: for a sine it gives 1.19 of the
            // fundamental and 0.06 of the third.
            float body = (v + 0.25f * v * v * v) * Decay(i, 22) * Attack(i, 0.003f);
            float tock = lp.Step(noise.Next(), 2500) * Decay(i, 180);
            s[i] = body + 0.8f * tock;
        }
        return s;
    }

    private static float[] Pop()
    {
        var s = Buffer(0.16f);
        var noise = new NoiseSource(23);
        var lp = new LowPass();
        var snap = new Glide(1300, 420, 0.04f);
        for (int i = 0; i < s.Length; i++)
        {
            float n = noise.Next();
            // Subtracting the low-passed noise leaves what lies above about 900 Hz. Both terms
            // must use the same n, so the noise is drawn once.
            float bright = n - lp.Step(n, 900);
            s[i] = bright * Decay(i, 45) + 0.6f * snap.Next(i) * Decay(i, 70);
        }
        return s;
    }

    private static float[] DartIn()
    {
        var s = Buffer(0.16f);
        var noise = new NoiseSource(37);
        var lp = new LowPass();
        var tone = new Glide(170, 75, 0.1f);
        for (int i = 0; i < s.Length; i++)
        {
            // A falling thump carries the body, while muffled noise with the faster decay supplies
            // only the impact.
            s[i] = tone.Next(i) * Decay(i, 28) * Attack(i, 0.002f) + 1.4f * lp.Step(noise.Next(), 700) * Decay(i, 60);
        }
        return s;
    }

    private static float[] DartBreak()
    {
        var s = Buffer(0.3f);
        var noise = new NoiseSource(41);
        // These are not whole multiples of one another, so the ear hears brittle material instead
        // of a single musical note.
        float[] partials = { 2350, 3610, 5170, 6890 };
        float[] rates = { 16, 22, 30, 40 };
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float v = 0f;
            for (int k = 0; k < partials.Length; k++)
            {
                // The added k staggers the starting phases, and dividing by k + 1 makes higher
                // partials quieter; they also fade sooner through rates.
                v += MathF.Sin(2f * MathF.PI * partials[k] * t + k) * MathF.Exp(-rates[k] * t) / (k + 1);
            }
            // A second, quieter strike a moment later: the two halves hitting.
            float t2 = t - 0.06f;
            // Before 60 ms t2 is negative and the exponential would exceed 1, starting at about
            // 5.4, so the strike must stay gated.
            if (t2 > 0)
            {
                v += 0.45f * MathF.Sin(2f * MathF.PI * 2900 * t2) * MathF.Exp(-28 * t2);
            }
            s[i] = v * Attack(i, 0.001f) + 0.3f * noise.Next() * Decay(i, 120);
        }
        return s;
    }

    private static float[] CakeStick()
    {
        var s = Buffer(0.22f);
        var noise = new NoiseSource(53);
        var lp = new LowPass();
        var wobble = new Glide(210, 110, 0.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float env = Attack(i, 0.006f) * Decay(i, 16);
            // The noise gets duller as it sounds: the cutoff starts at 2050 Hz, is about 912 Hz
            // after 0.1 s and heads for 250 Hz.
            float cutoff = 1800 * Decay(i, 10) + 250;
            s[i] = (lp.Step(noise.Next(), cutoff) * 1.6f + 0.5f * wobble.Next(i)) * env;
        }
        return s;
    }

    private static float[] Explosion()
    {
        var s = Buffer(0.8f);
        var noise = new NoiseSource(67);
        var lp1 = new LowPass();
        var lp2 = new LowPass();
        var boom = new Glide(70, 32, 0.6f);
        for (int i = 0; i < s.Length; i++)
        {
            float cutoff = 2200 * Decay(i, 6) + 120;
            // Two low-passes in series cut the highs twice as steeply as one, and each needs its
            // own state.
            float rumble = lp2.Step(lp1.Step(noise.Next(), cutoff), cutoff);
            s[i] = (2.2f * rumble + 0.7f * boom.Next(i)) * Attack(i, 0.004f) * Decay(i, 4.5f);
        }
        return s;
    }

    private static float[] RopeCut()
    {
        var s = Buffer(0.1f);
        var noise = new NoiseSource(71);
        var lp = new LowPass();
        for (int i = 0; i < s.Length; i++)
        {
            float n = noise.Next();
            float hi = n - lp.Step(n, 3000);
            float t = T(i);
            float a = MathF.Exp(-160 * t);
            // A second, slightly stronger snip starts at 35 ms, when the first has dropped to
            // about 0.4%, so the two are heard apart.
            float b = t > 0.035f ? MathF.Exp(-120 * (t - 0.035f)) * 1.2f : 0f;
            s[i] = hi * (a + b) + 0.25f * MathF.Sin(2 * MathF.PI * 4200 * t) * (a + b);
        }
        return s;
    }

    private static float[] Click()
    {
        var s = Buffer(0.06f);
        var noise = new NoiseSource(83);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] = MathF.Sin(2 * MathF.PI * 1750 * t) * MathF.Exp(-90 * t) + 0.25f * noise.Next() * MathF.Exp(-400 * t);
        }
        return s;
    }

    private static float[] Door()
    {
        var s = Buffer(0.65f);
        var noise = new NoiseSource(97);
        var lp1 = new LowPass();
        var lp2 = new LowPass();
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float grind = lp2.Step(lp1.Step(noise.Next(), 500), 900);
            // Uneven stone: a slow amplitude wobble.
            float rough = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 9 * t) * MathF.Sin(2 * MathF.PI * 2.3f * t + 1);
            // Swells over 80 ms and fades over the last 150 ms. The 0.65 here must match the
            // buffer length, or the sound ends early or is cut off.
            float env = MathF.Min(1f, t / 0.08f) * MathF.Min(1f, (0.65f - t) / 0.15f);
            s[i] = (grind * rough * 3f + 0.25f * MathF.Sin(2 * MathF.PI * 55 * t)) * env;
        }
        return s;
    }

    private static float[] Rocket()
    {
        var s = Buffer(0.7f);
        var noise = new NoiseSource(101);
        var bp1 = new BandPass();
        var bp2 = new BandPass();
        var rumble = new LowPass();
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Progress from 0 to 1, so 0.7 must match the buffer length. The sweep's centre rises
            // from 300 Hz through 900 Hz halfway to 2700 Hz.
            float u = t / 0.7f;
            // Two band-passes in a row make the rising sweep clearly audible over the hiss.
            float centre = 300 * MathF.Pow(9f, u);
            // Zero at both ends, with the swell loudest roughly a third of the way in and a longer
            // tail after it.
            float env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f)) * (1f - 0.3f * u);
            float n = noise.Next();
            float swept = bp2.Step(bp1.Step(n, centre, 3f), centre, 3f);
            s[i] = (swept + 0.6f * rumble.Step(n, 180)) * env;
        }
        return s;
    }

    private static float[] Switch()
    {
        var s = Buffer(0.11f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = t < 0.045f ? 880 : 1320;
            // Accumulating phase keeps the waveform joined when the pitch jumps at 45 ms, while
            // the envelope below restarts at full level to mark the second note.
            phase += 2 * Math.PI * f / SampleRate;
            // Soft square: a sine pushed through tanh keeps the buzz friendly.
            float v = MathF.Tanh(2.2f * (float)Math.Sin(phase));
            float env = t < 0.045f ? MathF.Exp(-30 * t) : MathF.Exp(-35 * (t - 0.045f));
            s[i] = v * env;
        }
        return s;
    }

    /// <summary>
    /// Adds into the buffer instead of overwriting it, so notes can overlap into chords. Start must
    /// not be negative; whatever runs past the end of the buffer is dropped.
    /// </summary>
    private static void Note(float[] s, float start, float freq, float length, float decay, float level = 1f, float harmonic = 0.35f)
    {
        int i0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            float t = k / (float)SampleRate;
            // A 4 ms rise and a 20 ms release bring the note to zero at both ends, so notes that
            // begin or end inside a sound do not click.
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-decay * t) * MathF.Min(1f, (length - t) / 0.02f);
            float v = MathF.Sin(2 * MathF.PI * freq * t) + harmonic * MathF.Sin(4 * MathF.PI * freq * t);
            s[i0 + k] += level * v * env;
        }
    }

    private static float[] Win()
    {
        var s = Buffer(0.75f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            // The last note starts at 0.33 s and rings for 0.4 s, ending at 0.73 s within the 0.75
            // s buffer; lengthen the buffer if the notes get longer.
            Note(s, k * 0.11f, notes[k], last ? 0.4f : 0.2f, last ? 6 : 12);
        }
        return s;
    }

    private static float[] Fail()
    {
        var s = Buffer(0.6f);
        Note(s, 0f, 392.0f, 0.24f, 5, 1f, 0.15f);
        // Starts 20 ms before the first note ends, so this rise covers that note's release and no
        // gap is heard.
        Note(s, 0.22f, 311.13f, 0.38f, 4, 1f, 0.15f);
        return s;
    }

    private static float[] Coin()
    {
        var s = Buffer(0.45f);
        // Lasts 0.09 s, and its 20 ms release begins just as the higher note enters at 0.07 s.
        Note(s, 0f, 987.77f, 0.09f, 10, 0.8f, 0.2f);
        Note(s, 0.07f, 1318.5f, 0.38f, 8, 1f, 0.2f);
        return s;
    }
}
