/*
 * Packs shot records into one float array and rebuilds them from it; Write and Read rely on the
 * same slot order, so they must change together.
 */
using Pondrel.Game;

namespace Pondrel.Solver.Simulation;

/// <summary>Shots a player already fired, flattened for the trip into a worker's load context.</summary>
internal static class PlayedShots
{
    private const int Floats = 7;

    public static float[] Write(IReadOnlyList<ShotRecord>? played)
    {
        // Null comes back from Read as an empty list, just as no shots would.
        if (played is null) return Array.Empty<float>();
        var flat = new float[played.Count * Floats];
        for (int i = 0; i < played.Count; i++)
        {
            var r = played[i];
            // Frames and the item travel as floats, exact for whole numbers up to 16,777,216.
            flat[Floats * i] = r.PressFrame;
            flat[Floats * i + 1] = r.LeaveFrame;
            flat[Floats * i + 2] = r.PressX;
            flat[Floats * i + 3] = r.PressY;
            flat[Floats * i + 4] = r.ExitX;
            flat[Floats * i + 5] = r.ExitY;
            flat[Floats * i + 6] = r.Item;
        }
        return flat;
    }

    public static List<ShotRecord> Read(float[] flat)
    {
        var list = new List<ShotRecord>(flat.Length / Floats);
        // An incomplete last record is dropped: 16 floats give two shots and leave two floats
        // unread.
        for (int i = 0; i + Floats <= flat.Length; i += Floats)
            list.Add(new ShotRecord((int)flat[i], (int)flat[i + 1], flat[i + 2], flat[i + 3], flat[i + 4], flat[i + 5], (int)flat[i + 6]));
        return list;
    }
}
