/*
 * Renders the synthesised sounds and checks the samples themselves: length, loudness, quiet edges,
 * repeatability, byte order and the direction of pitch. The theories draw their names from
 * SoundSynth.Names, so a new recipe is tested without being listed here.
 */
using Pondrel.Desktop.Audio;

namespace Pondrel.Desktop.Tests;

public class SoundSynthTests
{
    // Every recipe is checked; SceneArtTests checks that there is one for every sound the game plays.
    public static TheoryData<string> Names() => new(SoundSynth.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Sound_is_short_audible_and_unclipped(string name)
    {
        var pcm = SoundSynth.Render(name);
        double seconds = pcm.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.05, 0.8);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.True(peak > 8000, $"{name} peak {peak} is too quiet");
        // Headroom: several sounds overlap in the mixer.
        Assert.True(peak < 30000, $"{name} peak {peak} clips");
        // A single spike could satisfy the peak check; the root mean square needs energy across
        // the whole sound.
        double rms = Math.Sqrt(pcm.Average(s => (double)s * s));
        Assert.True(rms > 500, $"{name} rms {rms:F0} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Sound_starts_and_ends_at_silence_so_it_cannot_click(string name)
    {
        var pcm = SoundSynth.Render(name);
        Assert.InRange((int)pcm[0], -200, 200);
        Assert.InRange((int)pcm[^1], -200, 200);
        // Not just the edge sample: the first and last fraction of a millisecond stay quiet too.
        Assert.All(pcm.Take(10), s => Assert.InRange((int)s, -3000, 3000));
        Assert.All(pcm.Skip(pcm.Length - 22), s => Assert.InRange((int)s, -3000, 3000));
    }

    [Fact]
    public void Rendering_is_deterministic_and_sounds_differ()
    {
        // Renders the full set before repeating any name, so state carried from one sound to
        // another would show up as a difference. Base64 strings then let Distinct compare
        // contents, as arrays compare by reference.
        var first = SoundSynth.Names.ToDictionary(n => n, SoundSynth.Render);
        foreach (var n in SoundSynth.Names)
        {
            Assert.Equal(first[n], SoundSynth.Render(n));
        }
        Assert.Equal(SoundSynth.Names.Count, first.Values.Select(pcm => Convert.ToBase64String(SoundSynth.ToBytes(pcm))).Distinct().Count());
    }

    [Theory]
    [InlineData("nope")]
    [InlineData("")]
    [InlineData("Bounce")]
    [InlineData(null)]
    public void Unknown_names_are_silent(string? name)
    {
        Assert.False(SoundSynth.IsKnown(name));
        Assert.Empty(SoundSynth.Render(name!));
    }

    [Fact]
    public void Bytes_are_little_endian_16_bit()
    {
        var bytes = SoundSynth.ToBytes(new short[] { 0x1234, -2, short.MinValue });
        // For example, -2 is 0xFFFE and is stored as FE, FF; short.MinValue is 0x8000 and is
        // stored as 00, 80.
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFE, 0xFF, 0x00, 0x80 }, bytes);
    }

    [Fact]
    public void Win_rises_and_fail_falls()
    {
        // The arpeggio's pitch goes up and the fail jingle's goes down: compare zero-crossing
        // rates of the first and last parts.
        Assert.True(ZeroCrossRate(SoundSynth.Render("win"), first: false) > ZeroCrossRate(SoundSynth.Render("win"), first: true));
        Assert.True(ZeroCrossRate(SoundSynth.Render("fail"), first: false) < ZeroCrossRate(SoundSynth.Render("fail"), first: true));
    }

    /// <summary>
    /// Compares windows a quarter of the sound long. With 1000 samples n is 250: the first window
    /// covers 0 to 249, the other 500 to 749, which is the third quarter and leaves out the tail.
    /// Needs at least four samples, or n is zero and the result is NaN.
    /// </summary>
    private static double ZeroCrossRate(short[] pcm, bool first)
    {
        int n = pcm.Length / 4;
        int start = first ? 0 : pcm.Length - 2 * n;
        int crossings = 0;
        for (int i = start + 1; i < start + n; i++)
        {
            // Zero counts as positive, so -1 to 0 is a crossing and 0 to 5 is not.
            if ((pcm[i - 1] < 0) != (pcm[i] < 0))
            {
                crossings++;
            }
        }
        return crossings / (double)n;
    }
}
