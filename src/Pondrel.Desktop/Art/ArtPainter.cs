/*
 * Keeps one table from picture name to size, slicing data, pivot and painting routine, and serves
 * every request from it. The table is filled once, when the class is initialised, and that step
 * stores routines without running them. Paint looks a name up, runs its routine on a fresh canvas
 * and returns the pixels, while Describe reads the layout facts from the same entry without
 * painting. Both go through one lookup that replaces a null or unknown name with the fallback
 * entry, so sizes and pixels agree even for a bad name.
 */
using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Art;

/// <summary>
/// Paints every game picture into premultiplied pixels. Pure and deterministic, so it runs
/// without a GPU (tests, contact sheets) and the library only uploads the result.
/// </summary>
public static partial class ArtPainter
{
    /// <summary>The key painted for names nobody knows.</summary>
    public const string FallbackKey = "?";

    /// <summary>
    /// Pivots are fractions of the picture size, while Border, Body and Margin are in pixels. A
    /// null Body means the whole picture, which Describe fills in.
    /// </summary>
    private sealed record Entry(int W, int H, int Border, SliceMode Slice, float PivotX, float PivotY, Rectangle? Body, int Margin, Action<Canvas> Paint);

    /// <summary>
    /// Must stay above Keys: static initialisers run in textual order, and Keys reads this table.
    /// </summary>
    private static readonly Dictionary<string, Entry> Entries = BuildEntries();

    /// <summary>Every key this painter knows, in a stable order.</summary>
    public static IReadOnlyList<string> Keys { get; } = Entries.Keys.Where(k => k != FallbackKey).ToArray();

    /// <summary>
    /// The fallback has an entry of its own but is reported as unknown, matching its absence from
    /// Keys.
    /// </summary>
    public static bool IsKnown(string? key) => key is not null && key != FallbackKey && Entries.ContainsKey(key);

    /// <summary>Paints the key; unknown keys give the neutral grey fallback.</summary>
    public static (int w, int h, Color[] pixels, int border) Paint(string key)
    {
        var e = Lookup(key);
        // A new canvas starts fully transparent, so nothing from an earlier call shows through.
        var canvas = new Canvas(e.W, e.H);
        e.Paint(canvas);
        return (e.W, e.H, canvas.ToColors(), e.Border);
    }

    public static ArtInfo Describe(string key)
    {
        var e = Lookup(key);
        return new ArtInfo(e.W, e.H, e.Border, new Vector2(e.PivotX, e.PivotY),
            e.Body ?? new Rectangle(0, 0, e.W, e.H), e.Slice, e.Margin);
    }

    /// <summary>
    /// Relies on BuildEntries having registered FallbackKey; without that entry, an unknown name
    /// would throw here.
    /// </summary>
    private static Entry Lookup(string? key) =>
        key is not null && Entries.TryGetValue(key, out var e) ? e : Entries[FallbackKey];

    private static Dictionary<string, Entry> BuildEntries()
    {
        // Ordinal comparison makes names case-sensitive: "Ball" misses "ball" and gets the
        // fallback.
        var d = new Dictionary<string, Entry>(StringComparer.Ordinal);

        // Assigning through the indexer means a repeated key silently replaces the earlier entry
        // instead of throwing.
        void Plain(string key, int w, int h, Action<Canvas> paint, float px = 0.5f, float py = 0.5f, Rectangle? body = null) =>
            d[key] = new Entry(w, h, 0, SliceMode.None, px, py, body, 0, paint);

        // Sliced pictures are square, and twice the border must stay below the size, or NineSlice
        // draws the picture whole. Size 64 with border 20 leaves a 24-pixel middle.
        void Sliced(string key, int size, int border, Action<Canvas> paint, SliceMode mode = SliceMode.Stretch, int margin = 0) =>
            d[key] = new Entry(size, size, border, mode, 0.5f, 0.5f, null, margin, paint);

        Plain(FallbackKey, 64, 64, PaintFallback);
        // A constant distance of -10 lies deep inside the shape, so coverage clamps to 1 and all
        // 16 pixels come out solid, with no softened edge.
        Plain("white", 4, 4, c => c.Fill(_ => -10f, Rgba.White));
        Plain("bg", 144, 256, PaintBackground);

        Sliced("wall", 64, 20, c => PaintWall(c, Palette.Teal, rivets: false));
        Sliced("wall_moving", 64, 20, c => PaintWall(c, Palette.Orange, rivets: true));
        // Fixed walls in the material of the level's chapter.
        Sliced("wall_planks", 64, 20, PaintPlanks);
        // In tile mode the middle, 64 - 2 * 16 = 32 pixels, is what repeats. A wall 128 wide at
        // border scale 1 has a span of 96, hence three tiles.
        Sliced("wall_stone", 64, 16, PaintStone, SliceMode.Tile);
        Sliced("wall_metal", 64, 20, PaintMetal);
        Sliced("launch_area", 64, 20, PaintLaunchArea, SliceMode.Tile);
        // The margin only travels out through Describe; NineSlice does not read it when it cuts
        // the patches.
        Sliced("panel", 96, 32, PaintPanel, margin: 4);
        Sliced("panel_dark", 64, 20, PaintPanelDark);
        Sliced("button", 96, 32, c => PaintButton(c, Palette.Blue));
        Sliced("button_green", 96, 32, c => PaintButton(c, Palette.Green));
        Sliced("button_red", 96, 32, c => PaintButton(c, Palette.Red));
        Sliced("button_grey", 96, 32, c => PaintButton(c, Palette.Grey));
        // The platform's own colour, in the game's button shape.
        Sliced("button_tap", 96, 32, c => PaintButton(c, Palette.Cyan));
        Sliced("input", 64, 16, PaintInput);
        Sliced("hud_badge", 64, 24, PaintHudBadge);
        Plain("aim_dot", 64, 64, PaintAimDot);
        Plain("aim_ring", 128, 128, PaintAimRing);
        Plain("aim_spark", 64, 64, PaintAimSpark);
        Sliced("wood", 64, 16, PaintWood);
        Sliced("ice", 64, 16, c => PaintIce(c, cracked: false));
        Sliced("ice_cracked", 64, 16, c => PaintIce(c, cracked: true));
        Sliced("door", 64, 16, PaintDoor, SliceMode.Tile);
        Sliced("brick", 64, 16, PaintBrick, SliceMode.Tile);

        Plain("ball", 128, 128, PaintBall);
        // Each pass has its own color variable, so the stored routine keeps its balloon's colour
        // when it runs later.
        foreach (var (name, color) in Palette.Balloons)
        {
            // The pivot sits at the height of the oval's centre, not the picture's, and the body
            // is the box around that oval, with fractions cut off by the casts.
            Plain("balloon_" + name, BalloonW, BalloonH, c => PaintBalloon(c, color),
                0.5f, BalloonCy / BalloonH, new Rectangle((int)(BalloonCx - BalloonRx), (int)(BalloonCy - BalloonRy),
                    (int)(2 * BalloonRx), (int)(2 * BalloonRy)));
        }
        Plain("pop", 128, 128, PaintPop);
        Plain("star_on", 128, 128, c => PaintStar(c, on: true));
        Plain("star_off", 128, 128, c => PaintStar(c, on: false));
        Plain("darts", 64, 160, c => PaintDart(c, broken: false));
        Plain("darts_broken", 64, 160, c => PaintDart(c, broken: true));
        Plain("cake", 128, 128, PaintCake);
        Plain("bomb", 128, 128, PaintBomb);
        Plain("explosion", 128, 128, PaintExplosion);
        Plain("rope", 16, 64, PaintRope);
        Plain("woodball", 128, 128, PaintWoodBall);
        Plain("fan", 128, 128, PaintFan);
        Plain("fan_blades", 128, 128, PaintFanBlades);
        Plain("wind", 64, 128, PaintWind);
        Plain("black_hole", 128, 128, PaintBlackHole);
        Plain("wheel", 128, 128, PaintWheel);
        Plain("wheel_marker", 64, 64, PaintWheelMarker);
        Plain("pad", 96, 96, PaintPad);
        Plain("rocket", 64, 160, c => PaintRocket(c, RocketState.Idle));
        Plain("rocket_fire", 64, 160, c => PaintRocket(c, RocketState.Firing));
        Plain("rocket_fired", 64, 160, c => PaintRocket(c, RocketState.Spent));
        Plain("launcher", 128, 64, PaintLauncher);
        Plain("fire_target", 128, 128, PaintFireTarget);
        Plain("switch_red", 96, 96, c => PaintSwitch(c, Palette.Red));
        Plain("switch_green", 96, 96, c => PaintSwitch(c, Palette.Green));
        // The pivot is the tip, so a drawn hand points at its position. The divisor 128 has to
        // match the picture size given here.
        Plain("hand", 128, 128, PaintHand, HandTipX / 128f, HandTipY / 128f);
        Plain("lock", 96, 96, PaintLock);
        Plain("coin", 96, 96, PaintCoin);
        Plain("vigour", 96, 96, PaintVigour);
        Plain("icon_ball", 128, 128, c => PaintIcon(c, IconItem.Ball));
        Plain("icon_darts", 128, 128, c => PaintIcon(c, IconItem.Darts));
        Plain("icon_cake", 128, 128, c => PaintIcon(c, IconItem.Cake));
        Plain("icon_bomb", 128, 128, c => PaintIcon(c, IconItem.Bomb));
        Plain("toggle_on", 128, 64, c => PaintToggle(c, on: true));
        Plain("toggle_off", 128, 64, c => PaintToggle(c, on: false));
        Plain("gift", 128, 128, PaintGift);
        Plain("medal", 128, 128, PaintMedal);
        // The lambdas adapt the local functions to delegates with fewer parameters, so pivot, body
        // and margin keep their defaults here. These groups register last, so a name they reuse
        // would replace one above.
        AddChapterEntries((k, w, h, paint) => Plain(k, w, h, paint), (k, size, border, paint, mode) => Sliced(k, size, border, paint, mode));
        AddMenuEntries((k, w, h, paint) => Plain(k, w, h, paint), (k, size, border, paint) => Sliced(k, size, border, paint));
        AddScoreTable((k, w, h, paint) => Plain(k, w, h, paint), (k, size, border, paint) => Sliced(k, size, border, paint));
        // Gets only the unsliced registrar, so pictures added through it have border 0 and are
        // stretched whole.
        AddJuice((k, w, h, paint) => Plain(k, w, h, paint));
        return d;
    }
}
