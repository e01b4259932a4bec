using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Hints;

namespace Pondrel.Game;

/// <summary>
/// The hint on screen: a dotted aiming line from the press point out of the launch area, with the hand
/// at the press point. It goes as soon as the next shot is fired.
/// </summary>
public sealed class HintLine : Behaviour
{
    /// <summary>The level to show the hint in once it has loaded again (the failed panel restarts it).</summary>
    public static string? PendingScene;

    public LevelHint.HintShot shot;
    /// <summary>The line's caption, e.g. which item to fire.</summary>
    public string caption = "";
    private int _shotsAtShow = -1;

    private const float Spacing = 0.34f, FieldReach = 2.6f, LaunchTop = -3f;

    protected override void Start()
    {
        _shotsAtShow = ShootManager.instance?.count ?? 0;
        var from = shot.Press;
        var dir = shot.Direction;
        float length = (LaunchTop + FieldReach - from.Y) / MathF.Max(dir.Y, 0.05f);
        for (float d = 0.45f; d <= length; d += Spacing)
        {
            var p = from + dir * d;
            // Over the launch area the dots are the bright part: that is the drag itself.
            bool inArea = p.Y < LaunchTop;
            Child("Dot", p, new SpriteRenderer
            {
                sprite = new Sprite("ball", inArea ? 0.2f : 0.15f, inArea ? 0.2f : 0.15f),
                color = (inArea ? Color.FromBytes(255, 196, 40) : Color.white).WithAlpha(inArea ? 0.95f : 0.7f),
                sortingOrder = 40,
            });
        }
        Child("Ring", from, new SpriteRenderer { sprite = new Sprite("ball", 0.42f, 0.42f), color = Color.FromBytes(255, 196, 40).WithAlpha(0.9f), sortingOrder = 41 });
        Child("Hand", from + new Vector2(0.05f, -0.55f), new SpriteRenderer { sprite = new Sprite("hand", 0.8f, 0.8f), sortingOrder = 42 });
        var label = Child("Caption", new Vector2(Math.Clamp(from.X, -3.6f, 3.6f), from.Y - 1.05f), null);
        label.AddComponent(new TextMesh { text = caption, characterSize = 0.42f, color = Color.FromBytes(52, 64, 92), sortingOrder = 43 });
    }

    protected override void Update()
    {
        if (ShootManager.instance is { } s && s.count != _shotsAtShow) Destroy(gameObject);
    }

    private GameObject Child(string name, Vector2 at, SpriteRenderer? renderer)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.transform.position = new Vector3(at, 0);
        if (renderer is not null) go.AddComponent(renderer);
        return go;
    }
}
