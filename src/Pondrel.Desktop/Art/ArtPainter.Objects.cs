/*
 * Paints the field's objects and the badge, prize and hint pictures, each from fixed pixel
 * coordinates on the Canvas it is given. A painter builds shapes as signed distance functions,
 * negative inside and positive outside, then fills them back to front, so the order of the calls
 * decides what covers what. Many painters first fill a slightly grown union of their parts in a
 * dark colour, which leaves one outline round the whole object. Nothing here keeps state between
 * calls, and it must stay so, because ArtLibrary paints different keys on several threads at once.
 * The icon badges reuse the ball, dart, cake and bomb painters through a pushed transform, so a
 * change to one of those shows in its badge too.
 */
using static Pondrel.Desktop.Art.Shapes;
using V = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

// Things in the field: projectiles, balloons, mechanisms.
public static partial class ArtPainter
{
    /// <summary>
    /// The string ends 3 pixels above BalloonH, so changing the height stretches or shortens the
    /// string and leaves the body alone.
    /// </summary>
    private const int BalloonW = 96, BalloonH = 160;
    /// <summary>
    /// With this centre and these radii the body spans x 8 to 88 and y 6 to 102; the knot and
    /// string take the rest of the height.
    /// </summary>
    private const float BalloonCx = 48, BalloonCy = 54, BalloonRx = 40, BalloonRy = 48;

    /// <summary>
    /// The rim line is drawn inside the circle, so the ball's silhouette keeps its radius of 60.
    /// The highlights come after the rim and stay up and to the left, where the other round pieces
    /// have theirs.
    /// </summary>
    private static void PaintBall(Canvas c)
    {
        var baseColor = Rgba.Hex(0xFF5B33);
        var s = Circle(64, 64, 60);
        // The shape and the sphere shading take the same centre and radius; change them together
        // or the shading slides off the ball.
        c.Fill(s, Paints.Sphere(64, 64, 60, baseColor, 0.35f, 0.5f));
        // A faint bounce light low on the right keeps the shaded side from going flat.
        c.Soft(Circle(84, 88, 20), 14, Rgba.Hex(0xFF8F5E), 0.3f);
        c.InnerStroke(s, 2, baseColor.Darken(0.5f), 0.7f);
        c.Soft(Ellipse(44, 40, 17, 11).Rotate(44, 40, -0.65f), 5, Rgba.White, 0.75f);
        c.Fill(Circle(40, 36, 5.5f), Rgba.White, 0.9f);
    }

    /// <summary>
    /// Returns the body as a distance function, so PaintBalloon can fill, shrink and stroke the
    /// same outline.
    /// </summary>
    private static Sdf BalloonBody()
    {
        var ellipse = Ellipse(BalloonCx, BalloonCy, BalloonRx, BalloonRy);
        return p =>
        {
            // Narrower towards the knot: squeeze x as y goes below the centre.
            float t = Math.Clamp((p.Y - BalloonCy) / BalloonRy, 0f, 1f);
            // k is 1 down to the centre line and falls to 0.76 at the bottom. Halfway, at y = 78,
            // t is 0.5 and k is 0.94, so the half-width shrinks from about 34.6 to 32.6 pixels.
            // Squaring t makes the narrowing start gently, with no kink at the centre.
            float k = 1f - 0.24f * t * t;
            // Dividing x by k makes sideways distances read too long while vertical ones stay
            // right, so the result is scaled by the mean of 1 and k. The zero line does not move;
            // the factor only keeps strokes and shrunken copies near their asked width.
            return ellipse(new V(BalloonCx + (p.X - BalloonCx) / k, p.Y)) * (0.5f + 0.5f * k);
        };
    }

    /// <summary>
    /// Works from back to front: string, knot, body. The body reaches y = 102 and so hides the
    /// knot's point at y = 98. All shades of the skin derive from the one colour passed in.
    /// </summary>
    private static void PaintBalloon(Canvas c, Rgba color)
    {
        float bottom = BalloonCy + BalloonRy;
        var pts = new List<V>();
        for (int i = 0; i <= 24; i++)
        {
            // Runs from 110, the lower edge of the knot, to 157 in 24 equal steps, which gives 25
            // points.
            float y = bottom + 8 + i * (BalloonH - 3 - bottom - 8) / 24f;
            float u = i / 24f;
            // The sway is multiplied by u, so the string starts exactly under the knot and swings
            // wider on its way down; at the end it is about 2.9 pixels right of centre.
            pts.Add(new V(BalloonCx + 5f * MathF.Sin(u * MathF.PI * 2.2f) * u, y));
        }
        c.Fill(Polyline(pts, 1.1f), Rgba.Hex(0x7D8591), 0.95f);

        var knot = Polygon(new V(BalloonCx, bottom - 4), new V(BalloonCx - 6, bottom + 8), new V(BalloonCx + 6, bottom + 8)).Grow(1.2f);
        c.Fill(knot, color.Darken(0.25f));
        c.InnerStroke(knot, 1.2f, color.Darken(0.5f));

        var body = BalloonBody();
        c.Fill(body, MorePaints.Ellipsoid(BalloonCx, BalloonCy, BalloonRx, BalloonRy, color, 0.35f, 0.42f));
        // Cutting a copy of the ellipse, moved up and left by 6, out of the shrunken body leaves a
        // thin crescent on the lower right: light shining through the skin.
        c.Fill(Subtract(body.Grow(-3), Ellipse(BalloonCx - 6, BalloonCy - 6, BalloonRx, BalloonRy)), color.Lighten(0.25f), 0.45f);
        c.InnerStroke(body, 2, color.Darken(0.45f), 0.75f);
        c.Soft(Ellipse(32, 32, 8, 16).Rotate(32, 32, 0.55f), 3, Rgba.White, 0.75f);
        c.Fill(Circle(26, 56, 3), Rgba.White, 0.55f);
    }

    /// <summary>
    /// Builds the burst from the middle outwards: a glow, two eight-pointed stars turned against
    /// each other, a ring of scraps and a ring of dots.
    /// </summary>
    private static void PaintPop(Canvas c)
    {
        c.Soft(Circle(64, 64, 24), 20, Rgba.Hex(0xFFF3B8), 0.85f);
        var burst = Polygon(StarPoints(64, 64, 50, 17, 8, 0.2f)).Grow(1);
        c.Soft(burst, 1.8f, Paints.Radial(64, 64, 50, Rgba.White, Rgba.Hex(0xFFE066)));
        c.Soft(Polygon(StarPoints(64, 64, 30, 12, 8, 0.6f)), 1.5f, Rgba.White, 0.95f);
        var colors = new[] { Rgba.White, Rgba.Hex(0xFFE066), Rgba.Hex(0xFFF4B5), Rgba.Hex(0xFFCF3A) };
        for (int i = 0; i < 12; i++)
        {
            // Scraps sit 30 degrees apart with a small shift. The shift comes from a hash of the
            // index instead of a random generator, so the painter needs no shared generator.
            float a = i * MathF.PI / 6f + 0.26f + Noise.Hash(i, 1) * 0.25f;
            float r = 50 + Noise.Hash(i, 2) * 8;
            float x = 64 + r * MathF.Cos(a), y = 64 + r * MathF.Sin(a);
            // Indices 0, 3, 6 and 9 become triangles and the other eight become strips. Each is
            // built upright round (x, y) and then turned about that same point, so the turn does
            // not move it off the ring.
            var shard = i % 3 == 0
                ? Polygon(new V(x, y - 4.5f), new V(x + 4.2f, y + 3.2f), new V(x - 4.2f, y + 3.2f))
                : RoundRect(x - 5, y - 2.2f, x + 5, y + 2.2f, 1.5f);
            c.Fill(shard.Rotate(x, y, a * 1.7f + i), colors[i % colors.Length]);
        }
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            c.Fill(Circle(64 + 38 * MathF.Cos(a), 64 + 38 * MathF.Sin(a), 2.5f), Rgba.White, 0.9f);
        }
    }

    /// <summary>
    /// Both states use the same outline, so an unlit star and a lit one cover the same place when
    /// one replaces the other. The unlit one is translucent and has no shadow or shine.
    /// </summary>
    private static void PaintStar(Canvas c, bool on)
    {
        var star = Polygon(StarPoints(64, 68, 52, 23)).Grow(4);
        if (on)
        {
            c.Soft(star.Move(0, 4), 4, Palette.Shadow, 0.25f);
            c.Fill(star, Paints.Vertical(10, Palette.GoldLight, 120, Palette.GoldDark));
            c.Fill(Polygon(StarPoints(64, 68, 36, 16)).Grow(3), Paints.Vertical(30, Rgba.Hex(0xFFF3B0), 100, Palette.Gold), 0.7f);
            c.InnerStroke(star, 3.5f, Palette.GoldLine);
            c.Soft(Ellipse(52, 50, 9, 4.5f).Rotate(52, 50, -0.9f), 1.2f, Rgba.White, 0.8f);
        }
        else
        {
            c.Fill(star, Rgba.Hex(0xB9C6D8), 0.55f);
            c.Fill(Polygon(StarPoints(64, 68, 36, 16)).Grow(3), Rgba.Hex(0x8C9DB8), 0.35f);
            c.InnerStroke(star, 3.5f, Rgba.Hex(0x7686A3));
        }
    }

    // The dart is drawn in one frame (64x160, tip at the top) and cut in two for the broken look.
    private static void PaintDartParts(Canvas c, Sdf clip)
    {
        // Every fill below, the outline included, must go through Clip; a fill that skips it would
        // show whole in both halves of a broken dart.
        Sdf Clip(Sdf s) => Intersect(s, clip);
        var tip = Polygon(new V(32, 4), new V(38.5f, 40), new V(25.5f, 40)).Grow(0.8f);
        var collar = RoundRect(23.5f, 38, 40.5f, 47, 2.5f);
        var body = RoundRect(25.5f, 45, 38.5f, 112, 5);
        var shaft = RoundRect(29.5f, 108, 34.5f, 152, 2);
        var finL = Polygon(new V(30, 108), new V(10, 146), new V(12, 156), new V(30, 144));
        var finR = Polygon(new V(34, 108), new V(54, 146), new V(52, 156), new V(34, 144));
        var finC = Ellipse(32, 132, 3.2f, 24);
        // The outline comes from the union of the parts, so there is ink round the dart but none
        // at the joints between the parts.
        var all = Union(tip, collar, body, shaft, finL, finR, finC);
        c.Fill(Clip(all.Grow(2)), Palette.Outline);
        var red = Rgba.Hex(0xE8443A);
        c.Fill(Clip(finL), Paints.Vertical(108, red.Lighten(0.2f), 156, red.Darken(0.15f)));
        c.Fill(Clip(finR), Paints.Vertical(108, red.Lighten(0.1f), 156, red.Darken(0.3f)));
        c.Fill(Clip(Polyline(new[] { new V(28, 114), new V(15, 146) }, 0.9f)), Rgba.White, 0.5f);
        c.Fill(Clip(shaft), MorePaints.CylinderX(32, 2.5f, Rgba.Hex(0x8C95A3)));
        c.Fill(Clip(finC), red.Darken(0.2f));
        // Painted after the shaft and fins to cover their upper ends; the collar and then the tip
        // follow for the same reason.
        c.Fill(Clip(body), MorePaints.CylinderX(32, 6.5f, Rgba.Hex(0xF5C04A)));
        // The bands cover y 58 to 64 and 90 to 96, one on either side of the break near y = 78, so
        // each broken half keeps one.
        foreach (float y in new[] { 58f, 90f })
        {
            c.Fill(Clip(Intersect(body, Rect(0, y, 64, y + 6))), MorePaints.CylinderX(32, 6.5f, red));
        }
        c.Fill(Clip(collar), MorePaints.CylinderX(32, 8.5f, Rgba.Hex(0x5F6A78)));
        c.Fill(Clip(tip), MorePaints.CylinderX(32, 6.5f, Rgba.Hex(0xC9D2DC), 0.6f, 0.45f));
    }

    /// <summary>
    /// A whole dart is one pass with no real clip; a broken one is two passes over the same drawing
    /// with opposite clips. The break is a zigzag with a period of 8 pixels in x, running between y
    /// = 75 (at x = 28) and y = 81 (at x = 32). Its inner "+ 2) % 2" is there because % keeps the
    /// sign of a negative x.
    /// </summary>
    private static void PaintDart(Canvas c, bool broken)
    {
        if (!broken)
        {
            // A clip that is deep inside everywhere cuts nothing off.
            PaintDartParts(c, _ => -100f);
            return;
        }
        // A jagged break across the body; each half is nudged and tilted away from the other.
        Sdf breakLine = p => p.Y - (78 + 3f * MathF.Abs(((p.X / 4f) % 2f + 2f) % 2f - 1f) * 2f - 3f);
        // The break function is negative above the line, so this pass keeps the tip half and the
        // negated one keeps the tail. The turn is about the local origin, not the dart's middle,
        // so angle and offset must be tuned together: in the second pass (32, 120) lands near (23,
        // 127).
        c.Push(-6, -6, 1f, -0.18f);
        PaintDartParts(c, breakLine);
        c.Pop();
        c.Push(8, 4, 1f, 0.14f);
        PaintDartParts(c, p => -breakLine(p));
        c.Pop();
    }

    /// <summary>
    /// Goes up from the bottom: wrapper, icing, sprinkles, cherry. Each part has its own outline,
    /// so the upper part's ink separates it from the one below.
    /// </summary>
    private static void PaintCake(Canvas c)
    {
        c.Soft(Ellipse(64, 120, 40, 5), 4, Palette.Shadow, 0.25f);
        var wrapper = Polygon(new V(28, 70), new V(100, 70), new V(90, 118), new V(38, 118)).Grow(2);
        // The smooth union melts six circles into one mass with rounded dips; a plain union would
        // leave sharp creases between them.
        var icing = SmoothUnion(6, Circle(40, 70, 17), Circle(64, 64, 22), Circle(88, 70, 17),
            Circle(51, 48, 16), Circle(77, 48, 16), Circle(64, 34, 14));
        var teal = Rgba.Hex(0x5CC6E6);
        c.Fill(wrapper.Grow(2), Palette.Outline);
        c.Fill(wrapper, p =>
        {
            // Half the wrapper's width at this height, 36 at the top and 26 at the bottom,
            // matching the polygon above. Dividing by it makes the stripes narrow along with the
            // cup; if the polygon changes, this must too.
            float half = 36 - (p.Y - 70) / 48f * 10f;
            float u = (p.X - 64) / half;
            // The added 10.25 keeps the value positive, since % would give negative remainders on
            // the left side, and it puts the middle of a teal stripe at the centre: u = 0 gives
            // 0.25, the middle of the range below 0.5.
            bool stripe = ((u * 3.5f + 10.25f) % 1f) < 0.5f;
            var col = stripe ? teal : teal.Lighten(0.35f);
            return Rgba.Lerp(col, col.Darken(0.2f), (p.Y - 70) / 48f);
        });
        c.Fill(icing.Grow(2), Palette.Outline);
        var pink = Rgba.Hex(0xFF8DB8);
        c.Fill(icing, Paints.Vertical(20, pink.Lighten(0.3f), 88, pink.Darken(0.1f)));
        c.Fill(Subtract(icing.Grow(-3), icing.Move(-3, 4)), Rgba.White, 0.4f);
        var sprinkles = new (float x, float y, float a, uint col)[]
        {
            (46, 62, 0.5f, 0xFFE066), (60, 52, -0.7f, 0x6FD3F5), (76, 62, 1.1f, 0xFFFFFF), (70, 40, 0.2f, 0x8BE08E),
            (54, 36, 1.4f, 0xFFE066), (86, 58, -0.3f, 0x6FD3F5), (40, 72, 1.0f, 0x8BE08E), (66, 72, -1.2f, 0xFFFFFF),
        };
        foreach (var (x, y, a, col) in sprinkles)
        {
            // Each sprinkle is laid out from its centre, 3 pixels each way along its angle.
            c.Fill(Capsule(x - 3 * MathF.Cos(a), y - 3 * MathF.Sin(a), x + 3 * MathF.Cos(a), y + 3 * MathF.Sin(a), 1.5f), Rgba.Hex(col));
        }
        // The stem goes before the cherry, which then covers its lower end.
        c.Fill(Polyline(new[] { new V(64, 20), new V(68, 10), new V(76, 4) }, 1.8f), Rgba.Hex(0x4F7A2A));
        var cherry = Circle(62, 22, 10);
        c.Fill(cherry.Grow(2), Palette.Outline);
        c.Fill(cherry, Paints.Sphere(62, 22, 10, Rgba.Hex(0xE3263A), 0.4f, 0.5f));
        c.Fill(Circle(58.5f, 18, 2.6f), Rgba.White, 0.85f);
    }

    /// <summary>
    /// Fuse and cap are painted before the body, so the round body covers their lower ends. The
    /// fuse is one line drawn twice, 3.2 and then 2 in radius, which leaves a dark edge of 1.2 on
    /// each side.
    /// </summary>
    private static void PaintBomb(Canvas c)
    {
        var body = Circle(58, 74, 44);
        c.Fill(Polyline(new[] { new V(88, 36), new V(98, 26), new V(104, 23), new V(110, 14) }, 3.2f), Rgba.Hex(0x5A4030));
        c.Fill(Polyline(new[] { new V(88, 36), new V(98, 26), new V(104, 23), new V(110, 14) }, 2f), Rgba.Hex(0xB48A5A));
        // (87, 41) is the centre of this rectangle, so the cap tilts in place.
        var cap = RoundRect(76, 34, 98, 48, 3).Rotate(87, 41, -0.78f);
        c.Fill(cap.Grow(2), Palette.Outline);
        c.Fill(cap, Paints.Vertical(32, Palette.Metal, 50, Palette.MetalDark));
        c.Fill(body.Grow(2), Rgba.Hex(0x15181F));
        c.Fill(body, Paints.Sphere(58, 74, 44, Rgba.Hex(0x343B4A), 0.6f, 0.6f));
        c.Soft(Ellipse(42, 56, 13, 8).Rotate(42, 56, -0.7f), 4, Rgba.White, 0.55f);
        c.Fill(Circle(38, 52, 3.5f), Rgba.White, 0.8f);
        c.Soft(Circle(112, 12, 6), 8, Rgba.Hex(0xFFC640), 0.9f);
        c.Fill(Polygon(StarPoints(112, 12, 12, 4, 6, 0.2f)), Rgba.Hex(0xFFD54F));
        c.Fill(Circle(112, 12, 3.5f), Rgba.White);
    }

    /// <summary>
    /// A core with nine puffs round it, blended into one outline. Neighbouring puffs have centres
    /// about 26 pixels apart, so even the base radius of 16 makes them overlap and the ring has no
    /// gaps.
    /// </summary>
    private static Sdf ExplosionCloud()
    {
        var parts = new List<Sdf> { Circle(64, 64, 34) };
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.PI * 2f / 9f + 0.3f;
            float r = 16 + Noise.Hash(i, 5) * 7;
            parts.Add(Circle(64 + 38 * MathF.Cos(a), 64 + 38 * MathF.Sin(a), r));
        }
        return SmoothUnion(8, parts.ToArray());
    }

    private static void PaintExplosion(Canvas c)
    {
        var cloud = ExplosionCloud();
        c.Soft(cloud, 4, p =>
        {
            float t = V.Distance(p, new V(64, 64)) / 60f;
            // Both ramps hold the same amber at t = 0.55, 33 pixels from the centre, so the colour
            // has no visible step there. Change that colour or the 0.55 in both branches.
            return t < 0.55f ? Rgba.Lerp(Rgba.Hex(0xFFF2A8), Rgba.Hex(0xFFC23A), t / 0.55f)
                             : Rgba.Lerp(Rgba.Hex(0xFFC23A), Rgba.Hex(0xFF6F1E), (t - 0.55f) / 0.45f);
        }, 0.95f);
        c.Soft(cloud.Grow(-14), 8, Rgba.Hex(0xFFE27A), 0.5f);
        c.Soft(Circle(64, 64, 16), 12, Rgba.White, 0.8f);
    }

    /// <summary>
    /// The shape runs 2 pixels past 0 and 64 at the ends, so no end edge is drawn inside the
    /// repeating strip.
    /// </summary>
    private static void PaintRope(Canvas c)
    {
        var s = Rect(3.5f, -2, 12.5f, 66);
        var rope = Rgba.Hex(0xD7B173);
        c.Fill(s, p =>
        {
            // Diagonal strands with period 8 in y: 64/8 whole periods, so the strip tiles.
            float v = ((p.Y + 1.1f * (p.X - 8f)) / 8f % 1f + 1f) % 1f;
            // v is the place within one strand, from 0 up to 1; the double % keeps it positive
            // where y is negative. At x = 8, y = 0 it is 0, a dark groove; from 0.18 to 0.5 the
            // colour brightens, then falls back to plain rope.
            var strand = v < 0.18f ? rope.Darken(0.45f) : v < 0.5f ? rope.Lighten(0.18f * (v - 0.18f) / 0.32f) : rope;
            float t = (p.X - 8f) / 5f;
            // t runs from -0.9 at the left edge to 0.9 at the right, which rounds the flat strip:
            // at x = 12 it is 0.8 and darkens by 0.27.
            return t > 0.2f ? strand.Darken((t - 0.2f) * 0.45f) : strand.Lighten(MathF.Max(0, -t) * 0.12f);
        });
        // The inner rectangle is as long as the strip, so ink is left down the two sides only. A
        // shorter one would draw a bar across each repeat.
        c.Fill(Subtract(s, Rect(5, -2, 11, 66)), Rgba.Hex(0x7A5A2C), 0.6f);
    }

    /// <summary>
    /// The grain rings are centred on (56, 60), off the ball's own centre, and bent by noise. The
    /// grain is flat colour, so the roundness has to come from the overlay painted after it.
    /// </summary>
    private static void PaintWoodBall(Canvas c)
    {
        var s = Circle(64, 64, 58);
        c.Fill(s.Grow(2.5f), Palette.WoodLine);
        c.Fill(s, p =>
        {
            float r = V.Distance(p, new V(56, 60)) + 3f * Noise.Value(p.X / 18f, p.Y / 18f, 11);
            // One ring every 9 pixels, dark for the first 22 percent: a distance of 19 gives 0.11
            // and is dark, 22 gives 0.44 and is light.
            float v = r / 9f % 1f;
            return v < 0.22f ? Palette.Wood.Darken(0.22f) : Palette.Wood.Lighten(0.05f);
        });
        c.Fill(s, MorePaints.ShadeOverlay(64, 64, 58, 0.5f));
        c.Soft(Ellipse(44, 40, 15, 9).Rotate(44, 40, -0.65f), 5, Rgba.White, 0.45f);
    }

    /// <summary>
    /// Draws only the housing and its guard; the blades have their own painter, round the same
    /// centre (64, 64). The struts end beneath the ring, which is painted later and hides their
    /// ends.
    /// </summary>
    private static void PaintFan(Canvas c)
    {
        c.Fill(Circle(64, 64, 52), Rgba.Hex(0x2D3748), 0.35f);
        foreach (float r in new[] { 20f, 33f, 45f })
        {
            c.Stroke(Circle(64, 64, r), 1.6f, Rgba.White, 0.18f);
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            c.Fill(Capsule(64, 64, 64 + 52 * MathF.Cos(a), 64 + 52 * MathF.Sin(a), 2.2f), Palette.MetalDark, 0.8f);
        }
        var ring = Ring(64, 64, 56, 10);
        c.Fill(ring.Grow(1.5f), Palette.Outline);
        c.Fill(ring, Paints.Vertical(6, Palette.Metal.Lighten(0.3f), 122, Palette.MetalDark));
        c.Fill(Intersect(ring, Ring(64, 62, 58, 2.5f)), Rgba.White, 0.45f);
        c.Fill(Circle(64, 64, 13), Paints.Sphere(64, 64, 13, Palette.Metal, 0.5f, 0.5f));
        c.InnerStroke(Circle(64, 64, 13), 1.5f, Palette.Outline);
    }

    private static void PaintFanBlades(Canvas c)
    {
        var blue = Rgba.Hex(0x6CC4EE);
        var blades = new List<Sdf>();
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            // The blade is first tilted about its own middle and then turned about the hub. The
            // other way round, the tilt would swing the turned blades off their places.
            blades.Add(Ellipse(64, 34, 13, 27).Rotate(64, 34, 0.35f).Rotate(64, 64, a));
        }
        var all = Union(blades.ToArray());
        // One outline under all four blades, painted before any of them, so no blade's ink lies
        // over its neighbour.
        c.Fill(all.Grow(2), Rgba.Hex(0x2E6E96));
        foreach (var b in blades)
        {
            c.Fill(b, Paints.Radial(56, 56, 60, blue.Lighten(0.35f), blue.Darken(0.2f)));
        }
        c.Fill(Circle(64, 64, 11).Grow(2), Rgba.Hex(0x2E6E96));
        c.Fill(Circle(64, 64, 11), Paints.Sphere(64, 64, 11, Rgba.Hex(0xF2F5F9), 0.4f, 0.35f));
    }

    private static readonly Rgba WindEdge = Rgba.Hex(0x2C6FB0);

    private static void PaintWind(Canvas c)
    {
        c.Fill(_ => -10f, Rgba.Hex(0xE3F6FF), 0.2f);
        for (int i = 0; i < 7; i++)
        {
            // Seven columns of three streaks; the hash of column and row shifts, stretches and
            // fades each one, so the columns do not read as a grid.
            float x = 6 + i * 8.6f + Noise.Hash(i, 7) * 3f;
            for (int k = 0; k < 3; k++)
            {
                float y0 = Noise.Hash(i, k, 9) * 40 + k * 42 - 6;
                float len = 14 + Noise.Hash(i, k, 10) * 18;
                float r = 1.1f + Noise.Hash(i, k, 11) * 1.1f;
                float o = 0.35f + Noise.Hash(i, k, 12) * 0.3f;
                // A blue edge under the white streak, so the wind reads on light skies as well as dark ones.
                c.Fill(Capsule(x, y0, x, y0 + len, r + 1.1f), WindEdge, o * 0.8f);
                c.Fill(Capsule(x, y0, x, y0 + len, r), Rgba.White, o);
            }
        }
        foreach (float y in new[] { 38f, 88f })
        {
            var chevron = new[] { new V(20, y + 10), new V(32, y), new V(44, y + 10) };
            c.Fill(Polyline(chevron, 3.4f), WindEdge, 0.6f);
            c.Fill(Polyline(chevron, 2f), Rgba.White, 0.75f);
        }
        // A smooth step from 0 to 1 over w pixels. The "is var t" pattern matches whatever the
        // value is and serves only to name the clamped value inside one expression. Ramp(7, 14)
        // gives 0.5.
        static float Ramp(float v, float w) => Math.Clamp(v / w, 0f, 1f) is var t ? t * t * (3 - 2 * t) : 0f;
        // Must stay last, as it fades what has been painted so far. The sides fade over 14 pixels
        // and the ends over 22, on an area of 64 by 128.
        c.MaskAlpha(p => Ramp(p.X, 14) * Ramp(64 - p.X, 14) * Ramp(p.Y, 22) * Ramp(128 - p.Y, 22));
    }

    private static void PaintBlackHole(Canvas c)
    {
        c.Soft(Circle(64, 64, 58), 5, Rgba.Hex(0x9B5CFF), 0.35f);
        c.Soft(Circle(64, 64, 52), 5, p =>
        {
            var d = p - new V(64, 64);
            // The floor of 0.01 keeps Log away from zero; at the exact centre it would otherwise
            // return minus infinity and the sine would be NaN.
            float r = MathF.Max(d.Length() / 56f, 0.01f);
            float theta = MathF.Atan2(d.Y, d.X);
            // Three arms, wound by the logarithm of the distance. The factor on theta must be a
            // whole number, or a seam would show on the left, where Atan2 jumps from pi to -pi.
            float swirl = 0.5f + 0.5f * MathF.Sin(3f * theta + 7f * MathF.Log(r));
            var deep = Rgba.Hex(0x0D0820);
            var violet = Rgba.Hex(0x8A4DFF);
            return Rgba.Lerp(deep, violet, swirl * MathF.Pow(r, 1.3f) * 0.9f);
        });
        c.Soft(Ring(64, 64, 50, 4), 5, Rgba.Hex(0xC99BFF), 0.75f);
        c.Soft(Circle(64, 64, 15), 7, Rgba.Hex(0x040208));
    }

    /// <summary>
    /// Stacks discs from large to small. The metal disc remains visible inside radius 45, dimmed by
    /// the translucent fill, while the wooden ring covers radii 46 to 58.
    /// </summary>
    private static void PaintWheel(Canvas c)
    {
        var tire = Ring(64, 64, 52, 12);
        c.Fill(Circle(64, 64, 61), Palette.Outline);
        c.Fill(Circle(64, 64, 59), Paints.Vertical(5, Palette.Metal.Lighten(0.2f), 123, Palette.MetalDark));
        c.Fill(Ring(64, 64, 52, 14), Palette.Outline);
        c.Fill(tire, Paints.Vertical(10, Palette.Wood.Lighten(0.15f), 118, Palette.WoodDark));
        c.Fill(Circle(64, 64, 45), Rgba.Hex(0x2D3748), 0.25f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            float x = 64 + 46 * MathF.Cos(a), y = 64 + 46 * MathF.Sin(a);
            // Each spoke lays its outline over the spokes before it, but only close to the middle,
            // where the hub painted afterwards hides the overlap.
            c.Fill(Capsule(64, 64, x, y, 5f), Palette.Outline);
            c.Fill(Capsule(64, 64, x, y, 3.2f), Paints.Vertical(10, Palette.Wood.Lighten(0.2f), 118, Palette.Wood.Darken(0.1f)));
        }
        c.Fill(Circle(64, 64, 14), Palette.Outline);
        c.Fill(Circle(64, 64, 12), Paints.Sphere(64, 64, 12, Palette.Metal, 0.5f, 0.5f));
        c.Fill(Circle(64, 64, 3), Palette.MetalDark);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f + 0.4f;
            c.Fill(Circle(64 + 59.5f * MathF.Cos(a), 64 + 59.5f * MathF.Sin(a), 1.6f), Rgba.White, 0.7f);
        }
    }

    /// <summary>
    /// The arrow points left, with its tip at x = 7. The shine is set 2.5 pixels in, so the 3 pixel
    /// line drawn last covers its outer edge.
    /// </summary>
    private static void PaintWheelMarker(Canvas c)
    {
        var arrow = Polygon(new V(7, 32), new V(30, 10), new V(30, 22), new V(56, 22), new V(56, 42), new V(30, 42), new V(30, 54)).Grow(2);
        c.Soft(arrow.Move(0, 2.5f), 2.5f, Palette.Shadow, 0.25f);
        c.Fill(arrow, Paints.Vertical(10, Rgba.Hex(0xFFE36B), 54, Rgba.Hex(0xFFB21F)));
        c.Fill(TopRim(arrow.Grow(-2.5f), 3), Rgba.White, 0.6f);
        c.InnerStroke(arrow, 3, Rgba.Hex(0xB8690B));
    }

    private static void PaintPad(Canvas c)
    {
        var red = Rgba.Hex(0xE8453C);
        c.Fill(Circle(48, 48, 45), red.Darken(0.5f));
        // Must go from large to small, because each disc covers the middle of the one before and
        // leaves a band 9 pixels wide. With an odd count both the outermost band and the centre
        // are red.
        float[] radii = { 43, 34, 25, 16, 7 };
        for (int i = 0; i < radii.Length; i++)
        {
            c.Fill(Circle(48, 48, radii[i]), i % 2 == 0 ? red : Rgba.Hex(0xFFF8EE));
        }
        c.Fill(Circle(48, 48, 43), MorePaints.ShadeOverlay(48, 48, 43, 0.3f));
        c.Soft(Ellipse(34, 30, 12, 6).Rotate(34, 30, -0.7f), 4, Rgba.White, 0.5f);
    }

    /// <summary>
    /// Firing adds a flame behind the rocket and Spent adds soot and smoke over it; Idle is the
    /// bare rocket that both share.
    /// </summary>
    private enum RocketState { Idle, Firing, Spent }

    private static void PaintRocket(Canvas c, RocketState state)
    {
        var red = Rgba.Hex(0xE8453C);
        var cream = Rgba.Hex(0xF6F2EA);
        // The nose is the upper half of an ellipse, cut at y = 46 where it is as wide as the box
        // below, so the sides run on without a step.
        var body = Union(RoundRect(16, 40, 48, 118, 8), Intersect(Ellipse(32, 46, 16, 42), p => p.Y - 46));
        var finL = Polygon(new V(18, 84), new V(5, 112), new V(5, 124), new V(18, 114));
        var finR = Polygon(new V(46, 84), new V(59, 112), new V(59, 124), new V(46, 114));
        var nozzle = Polygon(new V(23, 116), new V(41, 116), new V(45, 127), new V(19, 127));
        if (state == RocketState.Firing)
        {
            // The flame has to come before the hull, which then covers its upper end so that it
            // seems to leave the nozzle.
            var flame = SmoothUnion(6, Ellipse(32, 138, 11, 18), Circle(32, 128, 11));
            c.Soft(flame.Grow(2), 5, Rgba.Hex(0xFF7A1A), 0.9f);
            c.Soft(SmoothUnion(5, Ellipse(32, 134, 7, 12), Circle(32, 127, 8)), 3, Rgba.Hex(0xFFD84A));
            c.Soft(Ellipse(32, 130, 4, 7), 2.5f, Rgba.White, 0.95f);
        }
        c.Fill(Union(body, finL, finR, nozzle).Grow(2), Palette.Outline);
        c.Fill(nozzle, MorePaints.CylinderX(32, 13, Rgba.Hex(0x5B6472)));
        c.Fill(finL, Paints.Vertical(84, red.Lighten(0.15f), 124, red.Darken(0.25f)));
        c.Fill(finR, Paints.Vertical(84, red, 124, red.Darken(0.35f)));
        c.Fill(body, MorePaints.CylinderX(32, 16, cream, 0.4f, 0.35f));
        c.Fill(Intersect(body, p => p.Y - 26), MorePaints.CylinderX(32, 16, red));
        c.Fill(Intersect(body, Rect(0, 98, 64, 105)), MorePaints.CylinderX(32, 16, red));
        c.Fill(Circle(32, 62, 11), Rgba.Hex(0x7D8797));
        c.Fill(Circle(32, 62, 8), Paints.Radial(29, 59, 11, Rgba.Hex(0xA8E6FF), Rgba.Hex(0x2F8FD0)));
        c.Fill(Circle(29, 59, 2.6f), Rgba.White, 0.85f);
        if (state == RocketState.Spent)
        {
            // Soot creeping up from the nozzle.
            c.Fill(Intersect(Union(body, finL, finR), p => 72 - p.Y), p =>
            {
                float n = Noise.Value(p.X / 6f, p.Y / 6f, 21);
                float k = Math.Clamp((p.Y - 72) / 50f, 0f, 1f);
                // The soot begins fully transparent at y = 72, so the cut there does not show, and
                // thickens downwards in noisy patches up to 0.85. At y = 97 k is 0.5, and a noise
                // value of 0.5 gives an alpha of 0.45.
                return Rgba.Hex(0x2A2420) with { A = Math.Clamp(k * 0.9f * (0.5f + n), 0f, 0.85f) };
            });
            c.Fill(nozzle, Rgba.Hex(0x1E1B1A), 0.85f);
            c.Soft(Circle(24, 136, 5), 4, Rgba.Hex(0x9AA0A8), 0.4f);
            c.Soft(Circle(38, 146, 4), 4, Rgba.Hex(0x9AA0A8), 0.3f);
        }
    }

    private static void PaintLauncher(Canvas c)
    {
        // The part cut away starts above the outer shape, at y = -10, so the cradle is open at the
        // top, with arms 10 pixels wide and a floor from y = 42 to 52.
        var cradle = Subtract(RoundRect(34, 8, 94, 52, 16), RoundRect(44, -10, 84, 42, 12));
        var baseplate = RoundRect(8, 48, 120, 62, 6);
        var legs = Union(Polygon(new V(40, 44), new V(50, 44), new V(34, 52), new V(22, 52)),
            Polygon(new V(78, 44), new V(88, 44), new V(106, 52), new V(94, 52)));
        var all = Union(cradle, baseplate, legs);
        c.Fill(all.Grow(2), Palette.Outline);
        c.Fill(Union(cradle, legs), Paints.Vertical(8, Palette.Metal.Lighten(0.2f), 52, Palette.MetalDark));
        c.Fill(baseplate, Paints.Vertical(48, Rgba.Hex(0x6F7B8C), 62, Rgba.Hex(0x434C59)));
        c.Fill(TopRim(baseplate.Grow(-1), 2), Rgba.White, 0.3f);
        foreach (float x in new[] { 18f, 110f, 39f, 89f })
        {
            // The bolts at x = 39 and 89 sit high on the two arms; the other two sit on the
            // baseplate.
            c.Fill(Circle(x, x is 39f or 89f ? 16 : 55, 2.4f), Palette.MetalDark.Darken(0.3f));
        }
    }

    /// <summary>
    /// The flame is a round base with two tongues blended into it, and the paler core repeats the
    /// form on a smaller scale. Both go over the white ring, so the flame stays whole where they
    /// come close.
    /// </summary>
    private static void PaintFireTarget(Canvas c)
    {
        var red = Rgba.Hex(0xEE4036);
        var disc = Circle(64, 64, 58);
        c.Fill(disc.Grow(2), red.Darken(0.55f));
        c.Fill(disc, Paints.Sphere(64, 64, 58, red, 0.3f, 0.35f));
        c.Fill(Ring(64, 64, 48, 5), Rgba.White, 0.9f);
        var flame = SmoothUnion(8, Circle(64, 82, 19),
            Polygon(new V(47, 80), new V(60, 26), new V(81, 80)),
            Polygon(new V(72, 70), new V(86, 48), new V(84, 84)));
        c.Fill(flame.Grow(2), red.Darken(0.45f));
        c.Fill(flame, Paints.Vertical(26, Rgba.Hex(0xFFD447), 100, Rgba.Hex(0xFF8A1C)));
        c.Fill(SmoothUnion(5, Circle(64, 88, 10), Polygon(new V(55, 88), new V(63, 58), new V(73, 88))), Rgba.Hex(0xFFF6C8));
    }

    /// <summary>
    /// Only the dome takes its colours from the tones; the metal housing is the same for all
    /// switches. The dome's centre is 3 pixels above the housing's, which makes it look raised.
    /// </summary>
    private static void PaintSwitch(Canvas c, Tones t)
    {
        c.Soft(Circle(48, 52, 42), 4, Palette.Shadow, 0.3f);
        c.Fill(Circle(48, 48, 43), Palette.Outline);
        c.Fill(Circle(48, 48, 41), Paints.Vertical(7, Palette.Metal.Lighten(0.3f), 89, Palette.MetalDark));
        c.Fill(Circle(48, 48, 32), Rgba.Hex(0x2F3542));
        var dome = Circle(48, 45, 28);
        c.Fill(dome, Paints.Sphere(48, 45, 28, t.Face, 0.45f, 0.45f));
        c.InnerStroke(dome, 1.5f, t.Line, 0.8f);
        c.Soft(Ellipse(39, 35, 10, 6).Rotate(39, 35, -0.6f), 3, Rgba.White, 0.7f);
    }

    /// <summary>
    /// The top of the fingertip in PaintHand: its capsule starts at y = 16 with radius 11, and 16 -
    /// 11 = 5. The painter has those numbers written out, so moving the finger means changing these
    /// as well.
    /// </summary>
    private const float HandTipX = 52, HandTipY = 5;

    private static void PaintHand(Canvas c)
    {
        var skin = Rgba.Hex(0xFFD9B8);
        var line = Rgba.Hex(0x8A5236);
        var finger = Capsule(52, 16, 52, 70, 11);
        var palm = RoundRect(40, 58, 98, 110, 18);
        var thumb = Capsule(46, 88, 27, 70, 10);
        var curls = Union(Capsule(62, 64, 90, 64, 10), Capsule(62, 81, 92, 81, 10), Capsule(62, 97, 90, 97, 9));
        // Blending the parts first gives one outline round the whole hand; the folded fingers are
        // then marked by lines on top.
        var hand = SmoothUnion(3, finger, palm, thumb, curls);
        var cuff = RoundRect(46, 104, 96, 126, 6);
        c.Soft(hand.Move(3, 4), 3, Palette.Shadow, 0.25f);
        c.Fill(cuff.Grow(3), line);
        c.Fill(cuff, Paints.Vertical(104, Rgba.Hex(0x7CC7FF), 126, Rgba.Hex(0x3C8FE0)));
        c.Fill(hand.Grow(3), line);
        c.Fill(hand, Paints.Vertical(6, skin.Lighten(0.3f), 110, skin.Darken(0.1f)));
        c.Fill(Subtract(curls.Grow(-0.5f), curls.Move(0, -3)), skin.Darken(0.12f));
        // The creases lie halfway between the folded fingers' centres at 64, 81 and 97, which
        // gives 72.5 and 89. They are needed because those fingers overlap and the fill shows no
        // border between them.
        foreach (float y in new[] { 72.5f, 89f })
        {
            c.Fill(Capsule(64, y, 90, y, 1.2f), line, 0.8f);
        }
        c.Fill(Capsule(48, 80, 37, 71, 1.2f), line, 0.6f);
        c.Fill(RoundRect(46, 10, 58, 22, 5), Rgba.Hex(0xFFEFE4), 0.9f);
    }

    private static void PaintLock(Canvas c)
    {
        // Both rectangles go down to y = 70 but are cut at 50. Their lower corners begin to round
        // at 46 or below, and the body, which starts at 42 and is painted later, hides that part.
        var shackle = Intersect(Subtract(RoundRect(24, 8, 72, 70, 24), RoundRect(33, 17, 63, 70, 15)), p => p.Y - 50);
        var body = RoundRect(14, 42, 82, 90, 10);
        c.Fill(shackle.Grow(2), Palette.Outline);
        c.Fill(shackle, Paints.Vertical(8, Palette.Metal.Lighten(0.3f), 50, Palette.MetalDark));
        c.Fill(body.Grow(2), Palette.GoldLine);
        c.Fill(body, Paints.Vertical(42, Palette.GoldLight, 90, Palette.GoldDark));
        c.Fill(TopRim(body.Grow(-2), 4), Rgba.White, 0.5f);
        var hole = Union(Circle(48, 60, 6.5f), Polygon(new V(45, 62), new V(51, 62), new V(53.5f, 78), new V(42.5f, 78)));
        c.Fill(hole, Rgba.Hex(0x5A3A10));
    }

    private static void PaintCoin(Canvas c)
    {
        var coin = Circle(48, 48, 42);
        c.Fill(coin.Grow(2), Palette.GoldLine);
        c.Fill(coin, Paints.Vertical(6, Palette.GoldLight, 90, Palette.GoldDark));
        // This disc has the gradient upside down, and the next one, 2 pixels smaller, has it the
        // right way up. The thin ring left between them is dark above and light below, so the face
        // looks sunken.
        c.Fill(Circle(48, 48, 32), Paints.Vertical(16, Palette.GoldDark, 80, Palette.GoldLight));
        c.Fill(Circle(48, 48, 30), Paints.Vertical(18, Palette.GoldLight, 78, Palette.Gold));
        var star = Polygon(StarPoints(48, 49, 17, 7.5f)).Grow(1.5f);
        c.Fill(star.Move(1, 1.5f), Palette.GoldDark, 0.8f);
        c.Fill(star, Rgba.Hex(0xFFF4C2));
        c.Soft(Ellipse(33, 28, 10, 5).Rotate(33, 28, -0.7f), 3, Rgba.White, 0.7f);
    }

    private static void PaintVigour(Canvas c)
    {
        var bolt = Polygon(new V(58, 4), new V(18, 54), new V(44, 54), new V(34, 92), new V(78, 38), new V(52, 38), new V(66, 4)).Grow(2);
        c.Soft(bolt.Move(2, 3), 3, Palette.Shadow, 0.25f);
        c.Fill(bolt, Paints.Vertical(4, Rgba.Hex(0xFFF37A), 92, Rgba.Hex(0xFFA91F)));
        c.Fill(TopRim(bolt.Grow(-2.5f), 3), Rgba.White, 0.55f);
        c.InnerStroke(bolt, 3, Rgba.Hex(0xC76A05));
    }

    private enum IconItem { Ball, Darts, Cake, Bomb }

    /// <summary>
    /// Paints the round badge and then one object scaled down on top. An item without a case would
    /// give an empty badge.
    /// </summary>
    private static void PaintIcon(Canvas c, IconItem item)
    {
        c.Soft(Circle(64, 67, 58), 3, Palette.Shadow, 0.28f);
        var badge = Circle(64, 64, 58);
        c.Fill(badge, Paints.Vertical(6, Rgba.White, 122, Rgba.Hex(0xDDEBF8)));
        c.Stroke(Circle(64, 64, 52), 2.5f, Rgba.Hex(0xBCD3EC));
        c.InnerStroke(badge, 2, Rgba.Hex(0x8DA9C9));
        switch (item)
        {
            case IconItem.Ball: DrawCentered(c, PaintBall, 64, 64, 0.6f, 0f); break;
            // (32, 80) is the middle of the dart's 64x160 frame, so the tilted dart is balanced on
            // the badge.
            case IconItem.Darts: DrawCentered(c, cc => PaintDart(cc, broken: false), 32, 80, 0.62f, 0.75f); break;
            case IconItem.Cake: DrawCentered(c, PaintCake, 64, 64, 0.68f, 0f); break;
            case IconItem.Bomb: DrawCentered(c, PaintBomb, 64, 68, 0.62f, 0f); break;
        }
    }

    /// <summary>Paints another piece scaled/rotated so its local point (lx, ly) lands on the badge centre.</summary>
    private static void DrawCentered(Canvas c, Action<Canvas> paint, float lx, float ly, float scale, float rotation)
    {
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        // The local point is turned and scaled first, and the offset is whatever still separates
        // it from (64, 64). For the ball, 64 - 0.6 * 64 = 25.6 on both axes. Push must use the
        // same scale and rotation, and Pop must follow so later drawing is not moved.
        float ox = 64 - scale * (lx * cos - ly * sin);
        float oy = 64 - scale * (lx * sin + ly * cos);
        c.Push(ox, oy, scale, rotation);
        paint(c);
        c.Pop();
    }

    /// <summary>
    /// The bow loops go before the lid and the knot comes last, covering the inner ends of the
    /// loops. The knot needs its own outline because it lies on top of parts already filled.
    /// </summary>
    private static void PaintGift(Canvas c)
    {
        var red = Rgba.Hex(0xEF4B5F);
        var yellow = Rgba.Hex(0xFFD23F);
        c.Soft(Ellipse(64, 120, 48, 5), 4, Palette.Shadow, 0.25f);
        var box = RoundRect(20, 58, 108, 118, 7);
        var lid = RoundRect(13, 42, 115, 64, 7);
        var loopL = Ellipse(47, 28, 18, 11).Rotate(47, 28, 0.45f);
        var loopR = Ellipse(81, 28, 18, 11).Rotate(81, 28, -0.45f);
        c.Fill(Union(box, lid, loopL, loopR).Grow(2.5f), Rgba.Hex(0x7E2231));
        c.Fill(loopL, yellow.Darken(0.08f));
        c.Fill(loopR, yellow.Darken(0.08f));
        c.Fill(Ellipse(47, 28, 9, 4).Rotate(47, 28, 0.45f), yellow.Darken(0.35f));
        c.Fill(Ellipse(81, 28, 9, 4).Rotate(81, 28, -0.45f), yellow.Darken(0.35f));
        c.Fill(box, Paints.Vertical(58, red, 118, red.Darken(0.2f)));
        c.Fill(lid, Paints.Vertical(42, red.Lighten(0.15f), 64, red));
        c.Fill(BottomRim(lid, 3), red.Darken(0.35f), 0.6f);
        // Clipped to box and lid so the ribbon cannot spill past them, and painted after the
        // shadow under the lid so it runs over that edge unbroken.
        c.Fill(Intersect(Union(box, lid), Rect(56, 0, 72, 128)), Paints.Vertical(42, yellow.Lighten(0.2f), 118, yellow.Darken(0.1f)));
        c.Fill(TopRim(lid.Grow(-2), 3), Rgba.White, 0.4f);
        c.Fill(Circle(64, 38, 8).Grow(2), Rgba.Hex(0x7E2231));
        c.Fill(Circle(64, 38, 8), Paints.Sphere(64, 38, 8, yellow, 0.4f, 0.3f));
    }

    /// <summary>
    /// The two ribbons cross, the right one on top because it is filled later, and the disc covers
    /// their lower ends. The disc is built like the coin's face, with the same reversed gradient
    /// for the sunken step.
    /// </summary>
    private static void PaintMedal(Canvas c)
    {
        var left = Polygon(new V(30, 2), new V(56, 2), new V(74, 62), new V(50, 66));
        var right = Polygon(new V(98, 2), new V(72, 2), new V(54, 62), new V(78, 66));
        c.Fill(Union(left, right).Grow(2), Palette.Outline);
        c.Fill(left, Paints.Vertical(2, Rgba.Hex(0x5AA2FF), 66, Rgba.Hex(0x2E6FD0)));
        c.Fill(right, Paints.Vertical(2, Rgba.Hex(0xFF6B6B), 66, Rgba.Hex(0xCC3A3A)));
        // The stripe is turned about its own middle by 0.29, close to the ribbon's slope of 19
        // pixels across in 60 down, and then clipped to the ribbon.
        c.Fill(Intersect(left, Rect(41, 0, 47, 128).Rotate(44, 34, -0.29f)), Rgba.White, 0.6f);
        c.Fill(Intersect(right, Rect(81, 0, 87, 128).Rotate(84, 34, 0.29f)), Rgba.White, 0.6f);
        var disc = Circle(64, 86, 36);
        c.Fill(disc.Grow(2.5f), Palette.GoldLine);
        c.Fill(disc, Paints.Vertical(50, Palette.GoldLight, 122, Palette.GoldDark));
        c.Fill(Circle(64, 86, 27), Paints.Vertical(60, Palette.GoldDark, 112, Palette.GoldLight));
        c.Fill(Circle(64, 86, 25), Paints.Vertical(62, Palette.GoldLight, 110, Palette.Gold));
        var star = Polygon(StarPoints(64, 87, 17, 7.5f)).Grow(1.5f);
        c.Fill(star.Move(1, 1.5f), Palette.GoldDark, 0.8f);
        c.Fill(star, Rgba.Hex(0xFFF4C2));
        c.Soft(Ellipse(50, 68, 9, 5).Rotate(50, 68, -0.7f), 3, Rgba.White, 0.7f);
    }
}
