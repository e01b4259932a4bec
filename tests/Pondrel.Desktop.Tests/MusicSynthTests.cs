/*
 * Renders tracks through MusicSynth and measures the raw bytes, then checks that the names
 * MusicCue hands out for levels, menu and score mode are ones the synth knows.
 */
using Pondrel.Desktop.Audio;

namespace Pondrel.Desktop.Tests;

/// <summary>Every track the game asks for is made by code: a loop of some seconds, quieter than the sounds of play, the same on every run.</summary>
public sealed class MusicSynthTests
{
    public static TheoryData<string> Tracks()
    {
        var data = new TheoryData<string>();
        foreach (var n in MusicSynth.Names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_is_a_loop_of_some_seconds_with_headroom(string name)
    {
        var bytes = MusicSynth.Render(name);
        // Two bytes make one sample, and the samples are counted as a single channel.
        double seconds = bytes.Length / 2.0 / MusicSynth.SampleRate;
        Assert.InRange(seconds, 10, 40);
        int peak = 0;
        // Low byte first; the cast to short brings back the sign. Bytes 0xFF 0x3F make 16383, a
        // peak of 0.5.
        for (int i = 0; i < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((short)(bytes[i] | bytes[i + 1] << 8)));
        Assert.InRange(peak / 32767.0, 0.3, 0.6);
        Assert.Equal(bytes, MusicSynth.Render(name));
    }

    [Fact]
    public void Every_chapter_the_menu_and_score_mode_have_a_track_and_unknown_names_are_silent()
    {
        for (int c = 1; c <= 7; c++) Assert.True(MusicSynth.IsKnown(Pondrel.Game.Juice.MusicCue.ForLevel(Pondrel.Game.Chapters.FirstLevels[c - 1])));
        Assert.True(MusicSynth.IsKnown(Pondrel.Game.Juice.MusicCue.Menu));
        Assert.True(MusicSynth.IsKnown(Pondrel.Game.Juice.MusicCue.Score));
        // An unknown name has to give an empty array, not an exception.
        Assert.Empty(MusicSynth.Render("no such track"));
    }
}
