/*
 * Draws random numbers from the current Runtime's RandomSource.
 */
namespace Pondrel.Engine;

public static class Random
{
    public static float value => Runtime.Current.Random.Next();
    /// <summary>
    /// A queued Forced value is used as a fraction of the range: 0.25 between 2 and 6 gives 3.
    /// </summary>
    public static float Range(float min, float max) { var r = Runtime.Current.Random; return r.Forced.Count > 0 ? min + (max - min) * r.Forced.Dequeue() : r.Range(min, max); }
    public static int Range(int min, int max) => Runtime.Current.Random.Range(min, max);
}
