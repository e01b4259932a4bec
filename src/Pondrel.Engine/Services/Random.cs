/*
 * Draws from the current runtime's source, where queued forced values steer floats but not
 * integers.
 */
namespace Pondrel.Engine;

public static class Random
{
    public static float value => Runtime.Current.Random.Next();
    public static float Range(float min, float max) => min + (max - min) * Runtime.Current.Random.Next();
    public static int Range(int min, int max) => Runtime.Current.Random.Range(min, max);
}
