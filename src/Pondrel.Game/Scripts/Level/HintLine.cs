using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Hints;

namespace Pondrel.Game;

/// <summary>
/// The hint on screen: the next shot of a route through the level, drawn as a dotted aiming line from
/// the press point out of the launch area with the hand at the press point. It follows the player: after
/// each shot that keeps to the route it shows the next one; once a shot leaves the route it asks the
/// host's planner for a new way from the level as it now stands (and says it is looking), or says there
/// is none. Where parts move, the ring at the press point pulses on the moments to let the shot go.
/// </summary>
[PresentationOnly]
public sealed class HintLine : Behaviour
{
    /// <summary>The level to show the hint in once it has loaded again (the failed panel restarts it).</summary>
    public static string? PendingScene;

    /// <summary>The route being followed; its first shot is the one to fire after <see cref="routeStart"/> shots.</summary>
    public LevelHint? route;
    public int routeStart;
    /// <summary>The shot shown now.</summary>
    public LevelHint.HintShot shot;
    /// <summary>The line's caption, e.g. which item to fire.</summary>
    public string caption = "";
    public string levelFile = "";

    /// <summary>How far a fired shot may be from the route's and still count as the route's.</summary>
    public const float PressSlack = 0.4f, AngleSlack = 2f;

    public enum Mode { Showing, Planning, NoRoute }
    public Mode mode { get; private set; } = Mode.Showing;

    private int _shotsSeen;
    private GameObject? _drawn;
    private GameObject? _ring;
    private TextMesh? _status;
    private Task<LevelHint?>? _planning;
    private int _planningFrom;
    private CancellationTokenSource? _cancel;
    private float _noRouteUntil;
    private int _earliest;

    /// <summary>Frames before the route's own moment that the ring may already swell (the proof allows 0.1 s).</summary>
    private const int EarlySlack = 5;

    private const float Spacing = 0.34f, FieldReach = 2.6f, LaunchTop = -3f, CaptionSize = 0.42f;

    protected override void Start()
    {
        _shotsSeen = ShootManager.instance?.count ?? 0;
        if (route is not null && _shotsSeen - routeStart is var i && i >= 0 && i < route.Shots.Count) shot = route.Shots[i];
        if (caption.Length == 0) caption = CaptionFor(shot);
        Draw();
    }

    protected override void OnDestroy() => _cancel?.Cancel();

    protected override void Update()
    {
        var s = ShootManager.instance;
        if (s is null) return;
        if (s.isFinish) { Destroy(gameObject); return; }
        if (s.count != _shotsSeen)
        {
            int fired = s.count;
            bool onRoute = mode == Mode.Showing && fired == _shotsSeen + 1 && s.shotRecords.Count == fired && Matches(s.shotRecords[^1], shot);
            _shotsSeen = fired;
            int next = fired - routeStart;
            if (onRoute && route is not null && next < route.Shots.Count)
            {
                // No moment before the route's own wait after the shot just fired: the balls before it must have settled.
                var gap = route.Shots[next].Frame - route.Shots[next - 1].Frame;
                _earliest = s.shotRecords[^1].LeaveFrame + gap - EarlySlack;
                Show(route.Shots[next]);
            }
            else if (onRoute) Clear();   // the route's last shot is in flight: nothing more to show
            else Replan(s);
        }
        if (mode == Mode.Planning && _planning is { IsCompleted: true } done)
        {
            var found = done.IsCompletedSuccessfully ? done.Result : null;
            _planning = null;
            if (s.count != _planningFrom) Replan(s);
            else if (found is null || found.Shots.Count == 0) NoRoute();
            else
            {
                route = found;
                routeStart = _planningFrom;
                Show(found.Shots[0]);
            }
        }
        if (mode == Mode.NoRoute && Time.time > _noRouteUntil) Destroy(gameObject);
        Pulse(s);
    }

    /// <summary>Whether a fired shot is the route's shot: the same item, pressed near it, aimed along it.</summary>
    public static bool Matches(ShotRecord fired, LevelHint.HintShot planned)
    {
        if (fired.Item != planned.Item) return false;
        if (Vector2.Distance(new Vector2(fired.PressX, fired.PressY), planned.Press) > PressSlack) return false;
        var aim = new Vector2(fired.ExitX - fired.PressX, fired.ExitY - fired.PressY);
        if (aim.LengthSquared() < 1e-8f) return false;
        float angle = MathF.Atan2(aim.Y, aim.X) * 180f / MathF.PI;
        return MathF.Abs(angle - planned.Angle) <= AngleSlack;
    }

    private void Replan(ShootManager s)
    {
        Clear();
        _cancel?.Cancel();
        if (RoutePlanning.Planner is not { } planner || levelFile.Length == 0) { NoRoute(); return; }
        mode = Mode.Planning;
        _planningFrom = s.count;
        _cancel = new CancellationTokenSource();
        var played = s.shotRecords.ToList();
        var items = route?.Items ?? Array.Empty<int>();
        var (c1, c2) = items.Count == 2 ? (GameData.GetChoose1(), GameData.GetChoose2()) : (0, 0);
        var token = _cancel.Token;
        _planning = Task.Run(() => planner.PlanAsync(levelFile, played, c1, c2, token), token);
        Status("正在按当前局面重新找路线……");
    }

    private void NoRoute()
    {
        mode = Mode.NoRoute;
        _noRouteUntil = Time.time + 3f;
        Status("从现在的局面找不到过关的路线，可以重新开始本关");
    }

    private void Show(LevelHint.HintShot next)
    {
        mode = Mode.Showing;
        shot = next;
        caption = CaptionFor(next);
        Draw();
    }

    private void Clear()
    {
        if (_drawn != null) Destroy(_drawn);
        _drawn = null;
        _ring = null;
        _status = null;
    }

    private void Status(string text)
    {
        Clear();
        _drawn = new GameObject("HintStatus");
        _drawn.transform.SetParent(transform, false);
        _drawn.transform.position = new Vector3(0, -4.1f, 0);
        _status = _drawn.AddComponent(new TextMesh { text = text, characterSize = 0.4f, color = Color.FromBytes(52, 64, 92), sortingOrder = 43 });
    }

    private void Draw()
    {
        Clear();
        Logged();
        _drawn = new GameObject("HintShot");
        _drawn.transform.SetParent(transform, false);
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
        _ring = Child("Ring", from, new SpriteRenderer { sprite = new Sprite("ball", 0.42f, 0.42f), color = Color.FromBytes(255, 196, 40).WithAlpha(0.9f), sortingOrder = 41 });
        Child("Hand", from + new Vector2(0.05f, -0.55f), new SpriteRenderer { sprite = new Sprite("hand", 0.8f, 0.8f), sortingOrder = 42 });
        string text = caption + (Timed ? "，光圈变大时拖出" : "");
        // Under the hand where it fits, and never past the field's sides (a line of 26 characters is most of the field).
        float half = Math.Min(6.2f, text.Length * CaptionSize / 2);
        var label = Child("Caption", new Vector2(Math.Clamp(from.X, -6.2f + half, 6.2f - half), from.Y - 1.05f), null);
        label.AddComponent(new TextMesh { text = text, characterSize = CaptionSize, color = Color.FromBytes(52, 64, 92), sortingOrder = 43 });
    }

    /// <summary>What the line shows, for a player's report: which shot, and the moments the ring swells on.</summary>
    private void Logged()
    {
        int at = ShootManager.instance?.FramesPlayed ?? 0;
        int k = _shotsSeen - routeStart + 1, n = route?.Shots.Count ?? 1;
        string when = Timed ? $"let go when the moving parts stand as on frame {shot.Frame}" : "let go at any moment";
        Debug.LogFormat("hint: shot {0} of {1} shown on frame {2}: press at ({3:0.###}, {4:0.###}), aim {5:0.##}°, item {6}, {7}",
            k, n, at, shot.PressX, shot.PressY, shot.Angle, shot.Item, when);
    }

    /// <summary>Whether this shot is to be let go at a moment: the route's own, where parts move.</summary>
    private bool Timed => shot.Frame > 0 && MoverTrack.Current is { AnyMoving: true };

    /// <summary>Where parts move, the ring swells as they come back to where they stood when the route let this shot go.</summary>
    private void Pulse(ShootManager s)
    {
        if (_ring == null || !Timed || mode != Mode.Showing) return;
        float near = s.FramesPlayed < _earliest ? MoverTrack.Far : MoverTrack.Current!.FramesFrom(shot.Frame, s.FramesPlayed);
        float swell = near >= MoverTrack.Far ? 0 : MathF.Exp(-(near * near) / 36f);
        float size = 1f + 1.4f * swell;
        _ring.transform.localScale = new Vector3(size, size, 1);
    }

    /// <summary>The line under the hint: where to press, and with which item where the level offers a choice.</summary>
    private string CaptionFor(LevelHint.HintShot next)
    {
        string item = route is { Items.Count: > 0 } ? "，用" + ItemName(next.Item) : "";
        bool first = _shotsSeen - routeStart == 0 && routeStart == 0;
        return first ? "提示：在这里按住，沿虚线拖出" + item : "提示：下一发在这里按住，沿虚线拖出" + item;
    }

    private static string ItemName(int item) => item switch { 1 => "小球", 2 => "飞镖", 3 => "蛋糕", 4 => "炸弹", _ => "道具" };

    private GameObject Child(string name, Vector2 at, SpriteRenderer? renderer)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_drawn!.transform, false);
        go.transform.position = new Vector3(at, 0);
        if (renderer is not null) go.AddComponent(renderer);
        return go;
    }
}
