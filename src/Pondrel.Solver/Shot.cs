using System.Globalization;

namespace Pondrel.Solver;

/// <summary>
/// One shot as a player makes it: press in the launch area at <see cref="StartX"/> (on the line the
/// solver always presses on, moved up or down by <see cref="PressDy"/>), drag at
/// <see cref="AngleDegrees"/> (0 right, 90 straight up) out of the area, firing <see cref="Item"/>
/// (1 ball, 2 darts, 3 cake, 4 bomb), <see cref="Delay"/> frames later than the player who fires as
/// soon as the last shot has come to rest (negative: earlier).
/// </summary>
public readonly record struct Shot(float StartX, float AngleDegrees, int Item, float PressDy = 0, int Delay = 0)
{
    /// <summary>The height the solver presses at, a little below the middle of the launch area.</summary>
    public const float PressY = -4.6f;

    /// <summary>The launch area's top edge, where a drag leaves it and the shot is fired.</summary>
    public const float LaunchTop = -3.0f;

    /// <summary>Where the drag leaves the launch area: the point the projectile starts from.</summary>
    public (float x, float y) ExitPoint
    {
        get
        {
            float a = AngleDegrees * MathF.PI / 180f;
            float t = (LaunchTop - PressY - PressDy) / MathF.Sin(a);
            return (StartX + MathF.Cos(a) * t, LaunchTop);
        }
    }

    public static string ItemName(int item) => item switch
    {
        1 => "ball", 2 => "darts", 3 => "cake", 4 => "bomb", _ => "item " + item,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{ItemName(Item)} from x {StartX:0.##} at {AngleDegrees:0.#}°{(Delay != 0 ? $" after {Delay * 0.02f:0.##} s" : "")}");

    /// <summary>Flattened for the trip into a worker's load context.</summary>
    internal const int Floats = 5;

    internal void WriteTo(float[] flat, int i)
    {
        flat[Floats * i] = StartX;
        flat[Floats * i + 1] = AngleDegrees;
        flat[Floats * i + 2] = Item;
        flat[Floats * i + 3] = PressDy;
        flat[Floats * i + 4] = Delay;
    }

    internal static Shot ReadFrom(float[] flat, int i)
        => new(flat[Floats * i], flat[Floats * i + 1], (int)flat[Floats * i + 2], flat[Floats * i + 3], (int)flat[Floats * i + 4]);
}
