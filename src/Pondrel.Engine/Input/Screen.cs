/*
 * Reports the Runtime's screen size as integers, dropping any fraction.
 */
namespace Pondrel.Engine;

public static class Screen
{
    public static int width => (int)Runtime.Current.ScreenSize.X;
    public static int height => (int)Runtime.Current.ScreenSize.Y;
}
