/*
 * Turns the engine's live objects and its interface list into sprite batch calls. Draw first
 * stores the picture size, pixels per unit and camera centre in fields; the world and interface
 * helpers read them, so they depend on Draw having set them for the current frame. The world pass
 * gathers visible components, sorts them and draws them in one batch, while the interface pass
 * keeps the order it is given and reopens the batch when the clip changes. Both passes choose a
 * texture alike: a sprite's own image bytes first, then the named art piece, and only an art piece
 * can be nine-sliced. Colours go through Premultiply, because the batches use premultiplied
 * blending.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pondrel.Desktop.Art;
using Pondrel.Desktop.Text;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using EColor = Pondrel.Engine.Color;
using Image = Pondrel.Engine.UI.Image;
using Rect = Pondrel.Engine.UI.Rect;
using XColor = Microsoft.Xna.Framework.Color;

namespace Pondrel.Desktop.Rendering;

/// <summary>
/// Draws one frame of the engine's state into the bound render target: the world through the main
/// camera, then the interface list. Knows nothing of windows; the host scales the result.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>World art is painted at about this many texture pixels per world unit at the full picture size.</summary>
    private const float BorderPixelsPerUnit = 80f;

    /// <summary>
    /// The device ignores its scissor rectangle unless the rasterizer state enables the test, so
    /// clipped interface batches need this state in place of CullNone.
    /// </summary>
    private static readonly RasterizerState ClipState = new() { CullMode = CullMode.None, ScissorTestEnable = true, Name = "clip" };

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly ArtLibrary _art;
    private readonly PictureCache _pictures;
    private readonly SliceCache _slices = new();
    private readonly TextCache _text;
    /// <summary>
    /// Reused from frame to frame to avoid a new list, and left filled after drawing because Drawn
    /// reads it.
    /// </summary>
    private readonly List<WorldItem> _world = new();
    /// <summary>
    /// List.Sort is not stable, so equal orders need the id as a tie-break or overlapping sprites
    /// could swap places between frames. Order 2 with id 7 comes before order 2 with id 9, and both
    /// come after order 1 with id 50.
    /// </summary>
    private static readonly Comparison<WorldItem> ByOrder = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Id.CompareTo(b.Id);

    private int _width, _height;
    private float _pixelsPerUnit;
    private System.Numerics.Vector2 _cameraCentre;

    /// <summary>
    /// The device, art and fonts stay the caller's to dispose. The log goes to the picture cache,
    /// or to standard error when null.
    /// </summary>
    public SceneRenderer(GraphicsDevice device, ArtLibrary art, FontBook fonts, TextWriter? log = null)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _art = art;
        _pictures = new PictureCache(device, log ?? Console.Error);
        _text = new TextCache(fonts);
    }

    /// <summary>Sprites and world text drawn last frame (for the log and tests).</summary>
    public int WorldItemsDrawn { get; private set; }
    /// <summary>
    /// Counts the interface items for which DrawUiItem returned true, so transparent, tiny or empty
    /// ones are left out.
    /// </summary>
    public int UiItemsDrawn { get; private set; }

    /// <summary>
    /// The caller binds the render target first and passes its size in pixels; projection, the y
    /// flip and clipping are all worked out from these two numbers.
    /// </summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        _width = width;
        _height = height;
        _pictures.BeginFrame();
        // Must run before any text is drawn: it advances the frame number that each fetched layout
        // is stamped with, and on every 120th frame drops layouts unused for more than 240.
        _text.BeginFrame();
        var camera = Camera.main;
        // Without a main camera the picture gets this fixed colour and no world pass, but the
        // interface is still drawn.
        var background = camera is null ? new EColor(0.08f, 0.09f, 0.13f) : camera.backgroundColor;
        _device.Clear(new XColor(background.r, background.g, background.b, 1f));

        WorldItemsDrawn = 0;
        if (camera is not null)
        {
            // The orthographic size is half the visible height in world units: a height of 720 and
            // a size of 5 give 720 / 10 = 72 pixels per unit. Width plays no part, so a wider
            // picture shows more world. A size near zero or negative falls back to 1 rather than
            // dividing by it.
            _pixelsPerUnit = camera.orthographicSize > 1e-4f ? height / (2f * camera.orthographicSize) : 1f;
            var cp = camera.transform.position;
            // A blast shakes the picture of the field, never the camera that aiming reads.
            _cameraCentre = new System.Numerics.Vector2(cp.X, cp.Y) + runtime.Shake.Offset(runtime.Time.realtimeSinceStartup);
            DrawWorld(runtime);
        }
        DrawInterface(runtime);
    }

    // ---- world ---------------------------------------------------------------------------------

    private readonly record struct WorldItem(int Order, int Id, Behaviour Item);

    /// <summary>Where the drawn objects stood before the game's latest frames: drawn part of the way from there.</summary>
    public PoseMemory Poses { get; } = new();

    /// <summary>The objects drawn in the last picture.</summary>
    public IEnumerable<Transform> Drawn => _world.Select(w => w.Item.transform);

    private void DrawWorld(Runtime runtime)
    {
        _world.Clear();
        foreach (var go in runtime.Scenes.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                // Only components that can leave a mark are gathered, which keeps the sort short;
                // an alpha of 0.002 is about half of one step in 255. One object may add several
                // items.
                switch (components[i])
                {
                    case SpriteRenderer { enabled: true, sprite: not null } sr when sr.color.a > 0.002f:
                        _world.Add(new WorldItem(sr.sortingOrder, sr.InstanceId, sr));
                        break;
                    case TextMesh { enabled: true } tm when tm.text.Length > 0 && tm.color.a > 0.002f:
                        _world.Add(new WorldItem(tm.sortingOrder, tm.InstanceId, tm));
                        break;
                }
            }
        }
        _world.Sort(ByOrder);

        // Deferred mode keeps the order of the calls and depth is off, so the sort alone decides
        // what covers what. Sprites and text share the batch so that they can interleave.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var item in _world)
        {
            // The gathering loop adds just these two types, which is what the cast in the else
            // branch relies on.
            if (item.Item is SpriteRenderer sr) DrawSprite(sr);
            else DrawTextMesh((TextMesh)item.Item);
        }
        _batch.End();
        // This is the number gathered, so an item skipped below for its tiny size still counts.
        WorldItemsDrawn = _world.Count;
    }

    /// <summary>World point to picture pixels (y down).</summary>
    private Vector2 ToPixels(System.Numerics.Vector3 world) =>
        new(_width / 2f + (world.X - _cameraCentre.X) * _pixelsPerUnit,
            _height / 2f - (world.Y - _cameraCentre.Y) * _pixelsPerUnit);

    /// <summary>
    /// Needs an open batch and a non-null sprite, which DrawWorld's pattern ensures. Works out
    /// size, pose, mirroring and texture, then draws either one stretched quad or a set of
    /// nine-slice patches.
    /// </summary>
    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite!;
        var t = sr.transform;
        var scale = t.lossyScale;
        bool sliced = sr.drawMode != SpriteDrawMode.Simple;
        var size = sliced ? sr.size : sprite.size;
        // The sign of the scale is dropped here and comes back as a flip below: a size of 2 at
        // scale -1.5 and 72 pixels per unit is 216 pixels wide, mirrored.
        float w = MathF.Abs(size.X * scale.X) * _pixelsPerUnit;
        float h = MathF.Abs(size.Y * scale.Y) * _pixelsPerUnit;
        if (w < 0.01f || h < 0.01f) return;

        // Position and angle come from the pose memory, while the scale above is read straight
        // from the transform.
        var (drawnAt, angle) = Poses.Pose(t);
        var at = ToPixels(drawnAt);
        // The engine turns counter-clockwise with y up; on a y-down target that is a negative angle.
        float rotation = -MathHelper.ToRadians(angle);
        var tint = Premultiply(sr.color, 1f);
        // A negative scale and a flip flag cancel out, hence the exclusive or.
        bool flipX = sr.flipX ^ (scale.X < 0), flipY = sr.flipY ^ (scale.Y < 0);
        // Mirroring happens about the pivot, so an off-centre pivot mirrors too.
        float pivotX = flipX ? 1f - sprite.pivot.X : sprite.pivot.X;
        float pivotY = flipY ? 1f - sprite.pivot.Y : sprite.pivot.Y;

        ArtPiece? piece = null;
        // When the picture cache supplies the texture, piece stays null, which also rules out
        // slicing below.
        Texture2D? texture = sprite.imageBytes is { } bytes ? _pictures.Get(bytes) : null;
        if (texture is null)
        {
            piece = _art.Get(sprite.name);
            texture = piece.Texture;
        }

        if (!sliced || piece is null || piece.Info.Slice == SliceMode.None || piece.Border <= 0)
        {
            var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
            // The origin is in texture pixels from the top left, so the y-up pivot is turned over:
            // pivot (0.5, 0) on a 64 by 128 texture gives (32, 128), the bottom middle.
            // SpriteEffects mirrors the image but not the origin, which is why the pivot was
            // mirrored beforehand.
            var origin = new Vector2(pivotX * texture.Width, (1f - pivotY) * texture.Height);
            _batch.Draw(texture, at, null, tint, rotation, origin, new Vector2(w / texture.Width, h / texture.Height), effects, 0f);
            return;
        }

        // Sliced: lay the patches out around the pivot, then turn each about it.
        int wi = Math.Max(1, (int)MathF.Round(w)), hi = Math.Max(1, (int)MathF.Round(h));
        // Borders grow with the zoom: 72 pixels per unit against 80 draws them at 0.9. The list
        // belongs to the cache and is shared by later draws, so it must not be changed.
        var patches = _slices.Get(piece, wi, hi, _pixelsPerUnit / BorderPixelsPerUnit);
        float px = pivotX * wi, py = (1f - pivotY) * hi;
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        foreach (var (src, dst) in patches)
        {
            float lx = dst.X - px, ly = dst.Y - py;
            // Turns the patch's top-left corner about the pivot; the patch itself then turns by
            // the same angle about that corner, so neighbours stay joined. At a quarter turn, with
            // cos 0 and sin 1, an offset of (10, 0) becomes (0, 10).
            var position = new Vector2(at.X + lx * cos - ly * sin, at.Y + lx * sin + ly * cos);
            var patchScale = new Vector2(dst.Width / (float)src.Width, dst.Height / (float)src.Height);
            _batch.Draw(texture, position, src, tint, rotation, Vector2.Zero, patchScale, SpriteEffects.None, 0f);
        }
    }

    /// <summary>
    /// Text takes its size from the vertical scale alone and stays upright, since just the position
    /// of the pose is used. The rim is 6% of the size but at least one pixel: 2.4 at size 40, and 1
    /// at size 12.
    /// </summary>
    private void DrawTextMesh(TextMesh tm)
    {
        var t = tm.transform;
        float size = tm.characterSize * MathF.Abs(t.lossyScale.Y) * _pixelsPerUnit;
        if (size < 1f) return;
        var (h, v) = Align(tm.anchor);
        var colour = Premultiply(tm.color, 1f);
        // A soft dark rim keeps the digits readable over any art.
        _text.Draw(_batch, tm.text, ToPixels(Poses.Pose(t).pos), size, colour, h, v, rich: true,
            outline: MathF.Max(1f, size * 0.06f), outlineColour: new XColor(0, 0, 0) * 0.45f, bold: tm.bold);
    }

    // ---- interface -----------------------------------------------------------------------------

    private void DrawInterface(Runtime runtime)
    {
        var items = runtime.Ui.Collect();
        UiItemsDrawn = 0;
        if (items.Count == 0) return;
        float canvasScale = runtime.Ui.CanvasScale;
        Rectangle? clip = null;
        BeginUi(null);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            Rectangle? wanted = item.Clip is { } c ? ToScissor(c) : null;
            // A deferred batch is sent to the device at End, so it has to be closed before the
            // scissor rectangle changes, or items already queued would be cut by the new one.
            // Neighbouring items with equal clips share a batch.
            if (wanted != clip)
            {
                _batch.End();
                clip = wanted;
                BeginUi(clip);
            }
            if (clip is { IsEmpty: true }) continue;
            if (DrawUiItem(item, canvasScale)) UiItemsDrawn++;
        }
        _batch.End();
    }

    /// <summary>
    /// Each call must be matched by an End. The scissor rectangle is set before the batch that uses
    /// it; the unclipped state ignores whatever rectangle was left behind.
    /// </summary>
    private void BeginUi(Rectangle? clip)
    {
        if (clip is { } r)
        {
            _device.ScissorRectangle = r;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, ClipState);
        }
        else
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        }
    }

    /// <summary>A clip rectangle (screen pixels, y up) as a scissor rectangle (y down), kept on the target.</summary>
    private Rectangle ToScissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.x), x1 = (int)MathF.Ceiling(r.xMax);
        // Edges round outwards so partly covered pixels survive. At height 720, y from 100.5 to
        // 300.2 gives top 419 and bottom 620.
        int top = (int)MathF.Floor(_height - r.yMax), bottom = (int)MathF.Ceiling(_height - r.y);
        // A rectangle wholly past the right edge collapses to zero width at x = _width instead of
        // reaching outside the target.
        x0 = Math.Clamp(x0, 0, _width);
        x1 = Math.Clamp(x1, 0, _width);
        top = Math.Clamp(top, 0, _height);
        bottom = Math.Clamp(bottom, 0, _height);
        return new Rectangle(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    /// <summary>
    /// Returns whether anything was submitted for drawing. Expects the batch to be open with the
    /// item's clip.
    /// </summary>
    private bool DrawUiItem(in UiDrawItem item, float canvasScale)
    {
        var r = item.ScreenRect;
        float left = r.x, top = _height - r.yMax, w = r.width, h = r.height;
        if (item.Pressed)
        {
            // Pressed controls shrink a little about their centre.
            left += w * 0.025f;
            top += h * 0.025f;
            // The offsets above use the full size, so they come before the shrink: a width of 200
            // at left 100 becomes 190 at 105, still centred on 200.
            w *= 0.95f;
            h *= 0.95f;
        }
        if (w <= 0.5f || h <= 0.5f) return false;
        // Font size, text outline and slice borders use this scale, so they shrink along with a
        // pressed box.
        float scale = canvasScale * item.Scale * (item.Pressed ? 0.95f : 1f);

        switch (item.Graphic)
        {
            case Image image:
                return DrawImage(image, item, left, top, w, h, scale);
            case Pondrel.Engine.UI.Text text when text.text.Length > 0:
                var (ha, va) = Align(text.alignment);
                var colour = Premultiply(text.color, item.Alpha);
                if (colour.A == 0) return false;
                var box = new Rectangle((int)MathF.Round(left), (int)MathF.Round(top), (int)MathF.Round(w), (int)MathF.Round(h));
                // The outline colour gets just its own alpha here, because TextCache multiplies it
                // by the text colour's alpha, which already includes item.Alpha; passing it again
                // would fade the rim twice.
                _text.Draw(_batch, text.text, box, text.fontSize * scale, colour, ha, va, text.supportRichText,
                    outline: text.outline * scale, outlineColour: Premultiply(text.outlineColor, 1f), bold: text.bold, wrap: text.wrap);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Tries sliced, then filled, then a plain stretch. Aspect keeping and rotation apply to the
    /// plain stretch alone, and a sliced image whose art has no borders ends up there too.
    /// </summary>
    private bool DrawImage(Image image, in UiDrawItem item, float left, float top, float w, float h, float scale)
    {
        var tint = Premultiply(image.color, item.Alpha);
        if (tint.A == 0) return false;
        ArtPiece? piece = null;
        Texture2D? texture = image.sprite?.imageBytes is { } bytes ? _pictures.Get(bytes) : null;
        if (texture is null)
        {
            // No sprite: a plain tinted rectangle.
            piece = _art.Get(image.sprite?.name ?? "white");
            texture = piece.Texture;
        }

        if (image.type == ImageType.Sliced && piece is not null && piece.Info.Slice != SliceMode.None && piece.Border > 0)
        {
            int wi = Math.Max(1, (int)MathF.Round(w)), hi = Math.Max(1, (int)MathF.Round(h));
            // Cached patches are laid out from (0, 0), so the rounded corner is added while
            // drawing and one layout serves every place of that size.
            int x0 = (int)MathF.Round(left), y0 = (int)MathF.Round(top);
            foreach (var (src, dst) in _slices.Get(piece, wi, hi, scale))
                _batch.Draw(texture, new Rectangle(x0 + dst.X, y0 + dst.Y, dst.Width, dst.Height), src, tint);
            return true;
        }

        if (image.type == ImageType.Filled)
        {
            // NaN and infinity count as empty, because Math.Clamp would let NaN through.
            float fill = float.IsFinite(image.fillAmount) ? Math.Clamp(image.fillAmount, 0f, 1f) : 0f;
            if (fill <= 0f) return false;
            // Cuts the texture from the left instead of squeezing it, keeping at least one column.
            // Dividing by the rounded source width below keeps the drawn width exact: a 10-pixel
            // texture at 0.26 uses 3 columns, yet a box of 100 still fills 26 pixels.
            var src = new Rectangle(0, 0, Math.Max(1, (int)MathF.Round(texture.Width * fill)), texture.Height);
            _batch.Draw(texture, new Vector2(left, top), src, tint, 0f, Vector2.Zero,
                new Vector2(w * fill / src.Width, h / src.Height), SpriteEffects.None, 0f);
            return true;
        }

        if (image.preserveAspect && image.sprite is not null)
        {
            float aspect = texture.Width / (float)texture.Height;
            // A box wider than the art is narrowed, otherwise it is made shorter, and the art is
            // centred either way: a square texture in a 200 by 100 box becomes 100 by 100, moved
            // right by 50.
            if (w / h > aspect)
            {
                float nw = h * aspect;
                left += (w - nw) / 2f;
                w = nw;
            }
            else
            {
                float nh = w / aspect;
                top += (h - nh) / 2f;
                h = nh;
            }
        }
        // Turned about the centre; the engine's angle is counter-clockwise with y up.
        float rotation = -MathHelper.ToRadians(item.RotationDegrees);
        var centre = new Vector2(left + w / 2f, top + h / 2f);
        _batch.Draw(texture, centre, null, tint, rotation, new Vector2(texture.Width / 2f, texture.Height / 2f),
            new Vector2(w / texture.Width, h / texture.Height), SpriteEffects.None, 0f);
        return true;
    }

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>The art is premultiplied, so tints are too: rgb scaled by alpha.</summary>
    public static XColor Premultiply(EColor c, float alpha)
    {
        // With colour (1, 0.5, 0, 0.5) and alpha 0.5, a is 0.25 and the result is (0.25, 0.125, 0,
        // 0.25). Clamping first keeps rgb from exceeding alpha.
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    /// <summary>
    /// The middle centre anchor, like any value not listed, takes the last arm.
    /// </summary>
    public static (HAlign h, VAlign v) Align(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (HAlign.Left, VAlign.Top),
        TextAnchor.UpperCenter => (HAlign.Center, VAlign.Top),
        TextAnchor.UpperRight => (HAlign.Right, VAlign.Top),
        TextAnchor.MiddleLeft => (HAlign.Left, VAlign.Middle),
        TextAnchor.MiddleRight => (HAlign.Right, VAlign.Middle),
        TextAnchor.LowerLeft => (HAlign.Left, VAlign.Bottom),
        TextAnchor.LowerCenter => (HAlign.Center, VAlign.Bottom),
        TextAnchor.LowerRight => (HAlign.Right, VAlign.Bottom),
        _ => (HAlign.Center, VAlign.Middle),
    };

    /// <summary>
    /// Releases what the constructor created on the device; no Draw may follow.
    /// </summary>
    public void Dispose()
    {
        _pictures.Dispose();
        _batch.Dispose();
    }
}
