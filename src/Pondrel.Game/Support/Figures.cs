namespace Pondrel.Game;

/// <summary>Adding to the player's counters (coins, vigour) without wrapping round past the 32-bit limit.</summary>
public static class Figures
{
    /// <summary>The sum, held at <see cref="int.MaxValue"/> (and at 0 from below) instead of overflowing.</summary>
    public static int Add(int value, int amount)
    {
        long sum = (long)value + amount;
        return sum > int.MaxValue ? int.MaxValue : sum < 0 ? 0 : (int)sum;
    }
}
