namespace Pondrel.Desktop.Audio;

/// <summary>
/// Background music made by code: a short loop per chapter, one for the menu and one for score mode.
/// Each track is a chord progression with bass, a soft pad, an arpeggio, a seeded melody and light
/// percussion; tracks differ in key, mode, tempo and seed. Deterministic, like the sounds.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;

    private readonly record struct Track(int RootMidi, bool Minor, float Bpm, uint Seed, int[] Chords);

    // Chords are scale degrees (0-based) of the track's mode, one a bar.
    private static readonly Dictionary<string, Track> Tracks = new(StringComparer.Ordinal)
    {
        ["music_menu"] = new(60, false, 96, 7, new[] { 0, 5, 3, 4, 0, 5, 3, 4 }),
        ["music_ch1"] = new(62, false, 104, 11, new[] { 0, 3, 4, 0, 5, 3, 4, 4 }),
        ["music_ch2"] = new(64, false, 100, 23, new[] { 0, 5, 1, 4, 0, 5, 3, 4 }),
        ["music_ch3"] = new(57, true, 98, 31, new[] { 0, 5, 2, 6, 0, 5, 6, 4 }),
        ["music_ch4"] = new(65, false, 110, 43, new[] { 0, 4, 5, 3, 0, 4, 3, 4 }),
        ["music_ch5"] = new(59, true, 106, 57, new[] { 0, 3, 6, 2, 5, 3, 4, 4 }),
        ["music_ch6"] = new(67, false, 112, 61, new[] { 0, 2, 3, 4, 0, 2, 3, 4 }),
        ["music_ch7"] = new(62, true, 116, 73, new[] { 0, 6, 5, 4, 0, 6, 3, 4 }),
        ["music_score"] = new(60, false, 124, 89, new[] { 0, 4, 5, 3, 0, 4, 3, 4 }),
    };

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    public static IReadOnlyCollection<string> Names => Tracks.Keys;

    public static bool IsKnown(string? name) => name is not null && Tracks.ContainsKey(name);

    /// <summary>One loop of the track as 16-bit mono PCM bytes; unknown names give nothing.</summary>
    public static byte[] Render(string name)
    {
        if (!Tracks.TryGetValue(name, out var track)) return Array.Empty<byte>();
        var mix = Mix(track);
        var bytes = new byte[mix.Length * 2];
        for (int i = 0; i < mix.Length; i++)
        {
            short v = (short)Math.Clamp(MathF.Round(mix[i] * 32767f), -32767f, 32767f);
            bytes[2 * i] = (byte)(v & 0xFF);
            bytes[2 * i + 1] = (byte)((v >> 8) & 0xFF);
        }
        return bytes;
    }

    private static float[] Mix(Track t)
    {
        float beat = 60f / t.Bpm;
        int bars = t.Chords.Length;
        var s = new float[(int)(bars * 4 * beat * SampleRate)];
        var scale = t.Minor ? Minor : Major;
        uint rng = t.Seed * 2654435761u + 1;
        int melodyDegree = 7;
        for (int bar = 0; bar < bars; bar++)
        {
            int chord = t.Chords[bar];
            float barStart = bar * 4 * beat;
            int[] triad = { chord, chord + 2, chord + 4 };
            // Bass on beats one and three, the chord's root two octaves down.
            for (int b = 0; b < 4; b += 2) Voice(s, barStart + b * beat, Note(t, scale, chord) - 24, beat * 1.8f, 3f, 0.30f, Wave.Triangle);
            // Pad: the triad held through the bar, soft.
            foreach (var d in triad) Voice(s, barStart, Note(t, scale, d) - 12, beat * 4, 0.6f, 0.045f, Wave.Sine, attack: 0.25f);
            // Arpeggio in eighths, up and down the triad.
            int[] arp = { 0, 1, 2, 1, 0, 1, 2, 1 };
            for (int e = 0; e < 8; e++) Voice(s, barStart + e * beat / 2, Note(t, scale, triad[arp[e]]), beat * 0.5f, 9f, 0.07f, Wave.Pluck);
            // Melody: a random walk near the chord, quarters with the odd pair of eighths, resting now and then.
            for (int q = 0; q < 4; q++)
            {
                rng = Next(rng);
                if (rng % 7 == 0) continue;
                int steps = rng % 3 == 0 ? 2 : 1;
                for (int k = 0; k < steps; k++)
                {
                    rng = Next(rng);
                    int move = (int)(rng % 5) - 2;
                    melodyDegree = Math.Clamp(melodyDegree + move, 4, 11);
                    // Land on a chord tone on the strong beats.
                    if (q % 2 == 0 && k == 0) melodyDegree = Nearest(melodyDegree, triad);
                    float len = beat / steps;
                    Voice(s, barStart + q * beat + k * len, Note(t, scale, melodyDegree), len * 0.95f, 4f, 0.11f, Wave.Soft);
                }
            }
            // Percussion: a soft kick on one and three, a hat on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) Kick(s, barStart + b * beat);
                Hat(s, barStart + (b + 0.5f) * beat, ref rng);
            }
        }
        // Leave headroom: the sounds of play sit above the music.
        float peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        float k2 = 0.55f / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= k2;
        return s;
    }

    private static int Nearest(int degree, int[] triad)
    {
        int best = degree, bestDistance = int.MaxValue;
        foreach (var d in triad)
            for (int octave = -7; octave <= 14; octave += 7)
            {
                int c = d + octave, dist = Math.Abs(c - degree);
                if (dist < bestDistance) { bestDistance = dist; best = c; }
            }
        return best;
    }

    private static uint Next(uint x)
    {
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return x == 0 ? 1 : x;
    }

    private static int Note(Track t, int[] scale, int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        int inScale = degree - octave * 7;
        return t.RootMidi + 12 * octave + scale[inScale];
    }

    private enum Wave { Sine, Triangle, Pluck, Soft }

    private static void Voice(float[] s, float start, int midi, float length, float decay, float level, Wave wave, float attack = 0.005f)
    {
        float f = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        int i0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            float time = k / (float)SampleRate;
            float env = MathF.Min(1f, time / attack) * MathF.Exp(-decay * time) * MathF.Min(1f, (length - time) / 0.03f);
            float ph = f * time;
            float v = wave switch
            {
                Wave.Triangle => 1f - 4f * MathF.Abs(ph - MathF.Floor(ph + 0.5f)),
                Wave.Pluck => MathF.Sin(MathF.Tau * ph) + 0.3f * MathF.Sin(2 * MathF.Tau * ph) * MathF.Exp(-20 * time),
                Wave.Soft => MathF.Sin(MathF.Tau * ph) + 0.2f * MathF.Sin(2 * MathF.Tau * ph) + 0.08f * MathF.Sin(3 * MathF.Tau * ph),
                _ => MathF.Sin(MathF.Tau * ph),
            };
            s[i0 + k] += level * v * env;
        }
    }

    private static void Kick(float[] s, float start)
    {
        int i0 = (int)(start * SampleRate);
        int n = SampleRate / 6;
        double phase = 0;
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            float time = k / (float)SampleRate;
            phase += Math.Tau * (50 + 90 * MathF.Exp(-time * 30)) / SampleRate;
            s[i0 + k] += 0.22f * (float)Math.Sin(phase) * MathF.Exp(-time * 18);
        }
    }

    private static void Hat(float[] s, float start, ref uint rng)
    {
        int i0 = (int)(start * SampleRate);
        int n = SampleRate / 25;
        float last = 0;
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            rng = Next(rng);
            float noise = (rng & 0xFFFF) / 32768f - 1f;
            float high = noise - last;
            last = noise;
            s[i0 + k] += 0.03f * high * MathF.Exp(-k / (float)SampleRate * 60);
        }
    }
}
