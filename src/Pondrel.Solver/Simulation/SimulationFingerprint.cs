using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Pondrel.Engine;
using Pondrel.Game;
using Pondrel.Game.Content;

namespace Pondrel.Solver.Simulation;

/// <summary>
/// A hash of everything that decides how shots play out on a level: every object of the level as
/// built (its place, shapes, bodies, materials and the settings of its components, but not its looks), every projectile
/// and every template a piece can make while it runs, and the engine's step and gravity. A stored hint
/// remembers it, so a change of the ball's speed, a spring or a wall in a template makes the hint stale
/// instead of letting it pass or be re-solved without anyone asking.
/// </summary>
public static class SimulationFingerprint
{
    /// <summary>
    /// Raised by hand when the code of a piece changes how it behaves (a timer, a force rule) without
    /// any setting changing, so every hint is made again.
    /// </summary>
    public const int RulesVersion = 4;

    private static readonly ConcurrentDictionary<string, string> Cache = new();
    private static readonly object Gate = new();

    public static string Of(LevelSource level) => Cache.GetOrAdd(level.Key,
        _ => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Describe(level))))[..16]);

    /// <summary>What the fingerprint is made of, as text: one line per object, template and component.</summary>
    public static string Describe(LevelSource level)
    {
        // The game keeps class-wide instances: one build at a time, on a runtime of its own.
        lock (Gate) return Compute(level);
    }

    private static string Compute(LevelSource level)
    {
        var text = new StringBuilder();
        GameData.instance = null;
        ShootManager.instance = null;
        TapTapADN.instance = null;
        GameAssets.ResetToFirstRun();
        var previous = Runtime.HasCurrent ? Runtime.Current : null;
        using (var rt = new Runtime(new EngineOptions { DataDir = null, EchoLogToConsole = false, RandomSeed = 7 }))
        {
            rt.Web.Fake = _ => (WebResult.ConnectionError, 0, "");
            GameSettings.Current = new GameSettings { ServerAddress = "127.0.0.1", ServerPort = 1 };
            text.Append(CultureInfo.InvariantCulture, $"rules {RulesVersion}; step {rt.Time.fixedDeltaTime:R}; gravity {rt.Physics.gravity}\n");
            rt.Scenes.Register(level.SceneName, level.Level.Build);
            rt.Scenes.LoadNow(level.SceneName);
            var seen = new HashSet<Prefab>();
            var pending = new Queue<Prefab>(new[] { Prefabs.Ball, Pondrel.Game.Content.Templates.ProjectileTemplates.Darts,
                Pondrel.Game.Content.Templates.ProjectileTemplates.Cake, Pondrel.Game.Content.Templates.ProjectileTemplates.Bomb });
            foreach (var root in rt.Scenes.Active.Objects.Where(o => o.transform.parent is null).ToList())
                Describe(root, text, pending, 0);
            // The templates the pieces make while they run (a rocket, a wooden ball) and the projectiles.
            while (pending.TryDequeue(out var prefab))
            {
                if (!seen.Add(prefab)) continue;
                text.Append("template ").Append(prefab.Name).Append('\n');
                var copy = EngineObject.Instantiate(prefab, new Vector3(0, 100, 0), Quaternion.Identity);
                Describe(copy, text, pending, 1);
            }
        }
        GameData.instance = null;
        ShootManager.instance = null;
        TapTapADN.instance = null;
        previous?.MakeCurrent();
        return text.ToString();
    }

    /// <summary>Looks and sound decide nothing: a new backdrop, colour or sound must not make a hint stale.</summary>
    private static bool Counts(Component c)
        => c is not (Transform or SpriteRenderer or TextMesh or AudioSource)
           && !c.GetType().IsDefined(typeof(PresentationOnlyAttribute), false);

    /// <summary>
    /// Whether anything on the object or below it takes part in play. The interface (everything under a
    /// canvas: the HUD, the panels) is left out: it decides nothing in the field, and it shows a hint
    /// button only when a hint exists, which would make every new hint stale at once.
    /// </summary>
    private static bool Matters(GameObject go)
        => go.GetComponent<Pondrel.Engine.UI.Canvas>() is null
           && (go.Components.Any(Counts) || go.transform.Children.Any(ch => Matters(ch.gameObject)));

    private static void Describe(GameObject go, StringBuilder text, Queue<Prefab> pending, int depth)
    {
        if (!Matters(go)) return;
        var t = go.transform;
        text.Append(' ', depth).Append(CultureInfo.InvariantCulture,
            $"{go.name} [{go.tag}] {(go.activeSelf ? "on" : "off")} at {Num(t.localPosition)} turn {Num(t.localEulerAngles)} scale {Num(t.localScale)}\n");
        foreach (var c in go.Components)
        {
            if (!Counts(c)) continue;
            text.Append(' ', depth + 1).Append(c.GetType().Name).Append(':');
            foreach (var (name, value) in Settings(c))
            {
                if (value is Prefab p) pending.Enqueue(p);
                text.Append(' ').Append(name).Append('=').Append(Value(value));
            }
            text.Append('\n');
        }
        foreach (var child in t.Children) Describe(child.gameObject, text, pending, depth + 1);
    }

    /// <summary>The public settings of a component: its fields and the properties it declares itself.</summary>
    private static IEnumerable<(string, object?)> Settings(Component c)
    {
        var type = c.GetType();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (f.FieldType == typeof(Sprite) || f.FieldType == typeof(Color)) continue;
            yield return (f.Name, f.GetValue(c));
        }
        for (var k = type; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
            foreach (var p in k.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                if (!p.CanRead || p.GetIndexParameters().Length > 0 || !Plain(p.PropertyType)) continue;
                object? v;
                try { v = p.GetValue(c); }
                catch (TargetInvocationException) { continue; }
                yield return (p.Name, v);
            }
    }

    private static bool Plain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3)
                                         || t == typeof(PhysicMaterial);

    private static string Value(object? v) => v switch
    {
        null => "-",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector2 v2 => Num(v2),
        Vector3 v3 => Num(v3),
        string s => "\"" + s + "\"",
        PhysicMaterial m => $"{m.name}({Value(m.bounciness)},{Value(m.dynamicFriction)},{Value(m.staticFriction)})",
        Prefab p => "prefab:" + p.Name,
        GameObject g => "object:" + g.name,
        Component c => "component:" + c.GetType().Name + "@" + c.gameObject.name,
        IEnumerable list and not string => "[" + string.Join(",", list.Cast<object?>().Select(Value)) + "]",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.GetType().Name,
    };

    private static string Num(Vector3 v) => FormattableString.Invariant($"({v.X:R},{v.Y:R},{v.Z:R})");
    private static string Num(Vector2 v) => FormattableString.Invariant($"({v.X:R},{v.Y:R})");
}
