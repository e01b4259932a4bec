using System.Collections;
using System.Reflection;
using Pondrel.Engine;
using Pondrel.Game;
using Pondrel.Game.Content;
using Pondrel.TestSupport;

namespace Pondrel.Desktop.Tests;

/// <summary>
/// The pictures and sounds the game asks the host for, read from the game itself: every scene the game
/// registers is built headless, and every sprite and clip reachable from its objects is collected, in
/// displays and sources as well as in the fields that scripts switch to later (a cracked look, a lit
/// star) and in the templates that scripts copy. A new scene or template needs no list to be kept.
/// </summary>
internal static class SceneInventory
{
    // Asked for by the host or engine itself rather than named in a scene: the plain picture behind an
    // image without a sprite, and the sound of every button press.
    private static readonly string[] HostSprites = { "white" };
    private static readonly string[] HostSounds = { "click" };

    private static readonly Lazy<(string[] Sprites, string[] Sounds, string[] Scenes)> Found = new(Collect);

    public static IReadOnlyList<string> Sprites => Found.Value.Sprites;
    public static IReadOnlyList<string> Sounds => Found.Value.Sounds;
    public static IReadOnlyList<string> Scenes => Found.Value.Scenes;

    private static (string[], string[], string[]) Collect()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pondrel-inventory-" + Guid.NewGuid().ToString("N"));
        var walk = new Walk();
        using var noServer = FreePort.Reserve();
        string[] scenes;
        var runtime = new Runtime(new EngineOptions { DataDir = dir, EchoLogToConsole = false, RandomSeed = 7 });
        try
        {
            runtime.Web.Fake = _ => (WebResult.ConnectionError, 0, "");
            GameContent.Register(runtime, new GameSettings { ServerAddress = "127.0.0.1", ServerPort = noServer.Port });
            scenes = runtime.Scenes.Names.Order(StringComparer.Ordinal).ToArray();
            foreach (var scene in scenes)
            {
                runtime.Scenes.LoadNow(scene);
                runtime.Tick(1f / 60f);
                foreach (var o in runtime.Scenes.AllObjects().ToList())
                    walk.Visit(o);
                walk.VisitTemplates();
            }
        }
        finally
        {
            runtime.Dispose();
            GameData.instance = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        walk.Sprites.UnionWith(HostSprites);
        walk.Sounds.UnionWith(HostSounds);
        return (walk.Sprites.ToArray(), walk.Sounds.ToArray(), scenes);
    }

    private sealed class Walk
    {
        public readonly SortedSet<string> Sprites = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Sounds = new(StringComparer.Ordinal);
        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<Prefab> _templates = new();

        public void Visit(GameObject go)
        {
            if (!_seen.Add(go)) return;
            foreach (var c in go.Components)
                VisitFields(c);
            for (int i = 0; i < go.transform.childCount; i++)
                Visit(go.transform.GetChild(i).gameObject);
        }

        /// <summary>Templates found in fields are copied into the current scene once, walked and removed.</summary>
        public void VisitTemplates()
        {
            while (_templates.TryDequeue(out var template))
            {
                var copy = EngineObject.Instantiate(template);
                Visit(copy);
                EngineObject.Destroy(copy);
            }
        }

        private void VisitFields(object owner)
        {
            if (!_seen.Add(owner)) return;
            for (var t = owner.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Take(f.GetValue(owner));
        }

        private void Take(object? value)
        {
            switch (value)
            {
                case Sprite { imageBytes: null } s: Sprites.Add(s.name); break;
                case AudioClip a: Sounds.Add(a.name); break;
                case Prefab p: if (_seen.Add(p)) _templates.Enqueue(p); break;
                case GameObject go: Visit(go); break;
                case Component c: Visit(c.gameObject); break;
                case string: break;
                case Delegate d:
                    // Scripts and animation tracks keep pictures they switch to in their closures.
                    foreach (var part in d.GetInvocationList())
                        if (part.Target is { } target) VisitFields(target);
                    break;
                case IDictionary map:
                    foreach (var item in map.Values) Take(item);
                    break;
                case IEnumerable items:
                    foreach (var item in items) Take(item);
                    break;
                case { } other when other.GetType().Namespace?.StartsWith("Pondrel", StringComparison.Ordinal) == true && !other.GetType().IsValueType:
                    VisitFields(other);   // the game's own holders: animation clips, tracks, settings
                    break;
            }
        }
    }
}
