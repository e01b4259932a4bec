namespace Pondrel.Desktop.Audio;

/// <summary>The rewarding sounds: the chime over a pop (played higher with each pop of a shot), a star, a chapter's fanfare, an achievement.</summary>
public static partial class SoundSynth
{
    // A bell-like note: a bright partial that dies fast over a rounder one, so pitched copies stay clear.
    private static float[] Chime()
    {
        var s = Buffer(0.32f);
        Note(s, 0f, 1046.5f, 0.32f, 11, 1f, 0.15f);
        Note(s, 0f, 2093f * 1.5f, 0.12f, 30, 0.25f, 0f);
        return s;
    }

    private static float[] StarTick()
    {
        var s = Buffer(0.3f);
        Note(s, 0f, 1567.98f, 0.3f, 12, 1f, 0.3f);
        Note(s, 0.04f, 2349.3f, 0.22f, 16, 0.5f, 0f);
        return s;
    }

    private static float[] Fanfare()
    {
        var s = Buffer(0.8f);
        float[] notes = { 392f, 523.25f, 659.25f, 783.99f };
        for (int k = 0; k < notes.Length; k++) Note(s, k * 0.09f, notes[k], 0.22f, 10);
        // The closing chord rings under a little sparkle.
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f }) Note(s, 0.36f, f, 0.44f, 5f, 0.6f);
        for (int k = 0; k < 4; k++) Note(s, 0.4f + k * 0.06f, 2093f * (1 + k * 0.125f), 0.14f, 25, 0.2f, 0f);
        return s;
    }

    private static float[] Unlock()
    {
        var s = Buffer(0.7f);
        Note(s, 0f, 880f, 0.25f, 10, 0.8f);
        Note(s, 0.1f, 1174.66f, 0.25f, 10, 0.8f);
        Note(s, 0.2f, 1760f, 0.5f, 6, 1f);
        return s;
    }
}
