/*
 * Registers four templates with LevelTemplates, each a name, a builder function and the value
 * names it accepts with their kinds. The builders place nothing: LevelFile.Build sets position,
 * rotation and scale on what they return. Register has to run before LevelFile.Parse, which
 * rejects a template name it can't find.
 */
using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

/// <summary>The basic pieces every level uses: walls, balloons, world labels and decorations.</summary>
public static class CoreTemplates
{
    public static void Register()
    {
        LevelTemplates.Add(new LevelTemplate("wall", (o, ctx) =>
        {
            // Size is null when the level file gives none, so a bare wall comes out 1 wide and
            // 0.45 high.
            var size = o.Size ?? new Vector2(1, 0.45f);
            return ctx.Builder.Wall(0, 0, size.X, size.Y, 0, o.Text("sprite", "wall"));
        }, ("sprite", ParamKind.Text)));

        LevelTemplates.Add(new LevelTemplate("balloon",
            (o, ctx) => ctx.Builder.Balloon(0, 0, o.Text("colour", "red"), o.Bool("trigger", false)),
            ("colour", ParamKind.Text), ("trigger", ParamKind.Boolean)));

        LevelTemplates.Add(new LevelTemplate("label", (o, ctx) =>
        {
            var go = new GameObject("Label");
            go.AddComponent(new TextMesh { text = o.Text("text", ""), characterSize = o.Num("height", 0.6f), color = ctx.Builder.Look.Ink });
            return go;
        }, ("text", ParamKind.Text), ("height", ParamKind.Number)));

        LevelTemplates.Add(new LevelTemplate("decoration", (o, ctx) =>
        {
            var size = o.Size ?? Vector2.One;
            var go = new GameObject("Decoration");
            go.AddComponent(new SpriteRenderer { sprite = new Sprite(o.Text("sprite", "white"), size.X, size.Y), sortingOrder = o.Int("order", -10) });
            return go;
        }, ("sprite", ParamKind.Text), ("order", ParamKind.Integer)));
    }
}
