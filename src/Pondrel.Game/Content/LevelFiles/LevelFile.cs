/*
 * Turns a level's JSON text into a checked description and builds that description into a scene.
 * Parse reads the top-level fields, hands each entry of the object array to ParseObject, then
 * checks ids and references over the whole list; the first fault ends it with a
 * LevelFileException. Build goes over the same objects in steps: make and place, attach to
 * parents, run links, switch off. Both look templates up in LevelTemplates, so registration must
 * come before parsing. LoadBuiltIn feeds the embedded level resources through Parse.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

/// <summary>
/// A level as written in its data file: the level's settings and the templates it places. Parsing
/// checks everything (templates, values, references) before anything is built.
/// </summary>
public sealed class LevelFile
{
    /// <summary>
    /// The setters are private, so outside code gets a filled instance only through Parse or
    /// LoadBuiltIn; a plain new LevelFile() holds just the defaults.
    /// </summary>
    public string FileName { get; private init; } = "";
    public string SceneName { get; private init; } = "";
    public SceneInfo Info { get; private init; } = new();
    public int BulletType { get; private init; } = 1;
    public bool MirrorShoot { get; private init; }
    public string? Hint { get; private init; }
    /// <summary>A heading shown instead of the level number (sandboxes).</summary>
    public string? Title { get; private init; }
    public IReadOnlyList<LevelObject> Objects { get; private init; } = Array.Empty<LevelObject>();
    /// <summary>The ids of the objects that make the level's idea: without them it must not be three-starred.</summary>
    public IReadOnlyList<string> Idea { get; private init; } = Array.Empty<string>();

    /// <summary>
    /// A key missing from this set is an error, and case counts: "X" is refused. "comment" is
    /// accepted but its content is not read. A new object field must be added here as well as in
    /// ParseObject.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "id", "template", "x", "y", "rotation", "size", "scale", "parent", "values", "comment" };

    private static readonly HashSet<string> TopKeys = new(StringComparer.Ordinal)
        { "scene", "title", "info", "bulletType", "mirror", "hint", "objects", "idea", "comment" };

    public static LevelFile Parse(string json, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new LevelFileException($"{fileName}: not valid JSON: {e.Message}"); }
        // The elements are views into the document's memory, so all that outlives this block has
        // to be copied out as strings, numbers or arrays.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelFileException($"{fileName}: the file must hold one JSON object");
            foreach (var p in root.EnumerateObject())
                if (!TopKeys.Contains(p.Name)) throw new LevelFileException($"{fileName}: unknown field \"{p.Name}\"");

            string scene = RequireString(root, "scene", fileName, "level");
            var infoEl = Require(root, "info", fileName, "level");
            if (infoEl.ValueKind != JsonValueKind.Object) throw new LevelFileException($"{fileName}: level, field \"info\": expected an object");
            var info = new SceneInfo
            {
                sceneId = RequireInt(infoEl, "sceneId", fileName, "info"),
                threeStarNeed = RequireInt(infoEl, "threeStarNeed", fileName, "info"),
                twoStarNeed = RequireInt(infoEl, "twoStarNeed", fileName, "info"),
                maxBullet = RequireInt(infoEl, "maxBullet", fileName, "info"),
            };
            if (info.maxBullet < 0) throw new LevelFileException($"{fileName}: info, field \"maxBullet\": must be 0 (no limit) or more");
            // More bullets may earn fewer stars, not the reverse. Equal values pass: 2 and 2 is
            // accepted, threeStarNeed 3 with twoStarNeed 2 is not.
            if (info.twoStarNeed < info.threeStarNeed) throw new LevelFileException($"{fileName}: info, field \"twoStarNeed\": must not be below threeStarNeed");
            // Only an absent field gets the default. One written as null is present, so IntOf
            // refuses it; the optional fields below behave the same way.
            int bulletType = root.TryGetProperty("bulletType", out var bt) ? IntOf(bt, fileName, "level", "bulletType") : 1;
            if (bulletType is < 1 or > 4) throw new LevelFileException($"{fileName}: level, field \"bulletType\": must be 1 (ball) to 4 (bomb), got {bulletType}");
            bool mirror = root.TryGetProperty("mirror", out var m) && BoolOf(m, fileName, "level", "mirror");
            string? hint = root.TryGetProperty("hint", out var h) ? StringOf(h, fileName, "level", "hint") : null;
            string? title = root.TryGetProperty("title", out var ti) ? StringOf(ti, fileName, "level", "title") : null;

            var objectsEl = Require(root, "objects", fileName, "level");
            if (objectsEl.ValueKind != JsonValueKind.Array) throw new LevelFileException($"{fileName}: level, field \"objects\": expected an array");
            var objects = new List<LevelObject>();
            int index = 0;
            // Numbering starts at 0, so error messages call the first entry "object #0".
            foreach (var el in objectsEl.EnumerateArray()) objects.Add(ParseObject(el, fileName, index++));
            // Runs after the whole array is read, so an object may refer to one that stands later
            // in the file.
            CheckIdsAndReferences(objects, fileName);
            var idea = new List<string>();
            if (root.TryGetProperty("idea", out var ideaEl))
            {
                idea.AddRange(RefListOf(ideaEl, fileName, "level", "idea"));
                foreach (var id in idea)
                    if (!objects.Any(o => o.Id == id)) throw new LevelFileException($"{fileName}: level, field \"idea\": no object has the id \"{id}\"");
            }
            return new LevelFile { FileName = fileName, SceneName = scene, Info = info, BulletType = bulletType, MirrorShoot = mirror, Hint = hint, Title = title, Objects = objects, Idea = idea };
        }
    }

    private static LevelObject ParseObject(JsonElement el, string file, int index)
    {
        // The label grows as more is known, so each error names the object as fully as it can:
        // first object #3, then object #3 "door", then object #3 "door" (wall).
        string where = $"object #{index}";
        if (el.ValueKind != JsonValueKind.Object) throw new LevelFileException($"{file}: {where}: expected an object");
        string? id = el.TryGetProperty("id", out var idEl) ? StringOf(idEl, file, where, "id") : null;
        if (id is not null) where = $"object #{index} \"{id}\"";
        string template = RequireString(el, "template", file, where);
        where += $" ({template})";
        foreach (var p in el.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw new LevelFileException($"{file}: {where}: unknown field \"{p.Name}\"");
        if (!LevelTemplates.TryGet(template, out var t))
            throw new LevelFileException($"{file}: {where}, field \"template\": unknown template \"{template}\" (known: {string.Join(", ", LevelTemplates.Names.OrderBy(n => n))})");

        // Size stays null when absent so that the template can choose its own default, and must be
        // positive when given. Scale defaults to one and, read by VecOf, may be zero or negative.
        var o = new LevelObject
        {
            File = file,
            Index = index,
            Id = id,
            Template = template,
            X = el.TryGetProperty("x", out var x) ? NumOf(x, file, where, "x") : 0,
            Y = el.TryGetProperty("y", out var y) ? NumOf(y, file, where, "y") : 0,
            Rotation = el.TryGetProperty("rotation", out var r) ? NumOf(r, file, where, "rotation") : 0,
            Size = el.TryGetProperty("size", out var s) ? PositiveVec(s, file, where, "size") : null,
            Scale = el.TryGetProperty("scale", out var sc) ? VecOf(sc, file, where, "scale") : Vector2.One,
            Parent = el.TryGetProperty("parent", out var par) ? RefOf(par, file, where, "parent") : null,
        };
        if (el.TryGetProperty("values", out var values))
        {
            if (values.ValueKind != JsonValueKind.Object) throw new LevelFileException($"{file}: {where}, field \"values\": expected an object");
            foreach (var v in values.EnumerateObject())
            {
                // The template decides which names are allowed and how each is read, so the same
                // JSON value can be valid for one template and an error for another.
                if (!t.Params.TryGetValue(v.Name, out var kind))
                    throw new LevelFileException($"{file}: {where}, field \"{v.Name}\": template \"{template}\" has no such value (it takes: {string.Join(", ", t.Params.Keys.OrderBy(k => k))})");
                // Both number kinds are stored as double, so code that reads them back meets one
                // type. A reference is stored as a bare string, just like a text; only the
                // template's Params tell the two apart later. If a name occurs twice, the last
                // value stays.
                o.values[v.Name] = kind switch
                {
                    ParamKind.Number => (double)NumOf(v.Value, file, where, v.Name),
                    ParamKind.Integer => (double)IntOf(v.Value, file, where, v.Name),
                    ParamKind.Boolean => BoolOf(v.Value, file, where, v.Name),
                    ParamKind.Text => StringOf(v.Value, file, where, v.Name),
                    ParamKind.Vector => VecOf(v.Value, file, where, v.Name),
                    ParamKind.Reference => RefOf(v.Value, file, where, v.Name),
                    ParamKind.ReferenceList => RefListOf(v.Value, file, where, v.Name),
                    _ => throw new InvalidOperationException(),
                };
            }
        }
        return o;
    }

    private static void CheckIdsAndReferences(List<LevelObject> objects, string file)
    {
        var ids = new Dictionary<string, LevelObject>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            if (o.Id is null) continue;
            // Ids are compared by exact characters, so "Door" and "door" are two different ids.
            // Objects without an id are skipped above and can't be referred to.
            if (!ids.TryAdd(o.Id, o)) throw new LevelFileException($"{file}: {o.Describe}, field \"id\": the id \"{o.Id}\" is used twice");
        }
        foreach (var o in objects)
        {
            void Check(string field, string id)
            {
                if (!ids.ContainsKey(id)) throw new LevelFileException($"{file}: {o.Describe}, field \"{field}\": no object has the id \"{id}\"");
            }
            if (o.Parent is not null)
            {
                // Must come before the lookup below, which would fail with a KeyNotFoundException
                // instead of a message that names the object and field.
                Check("parent", o.Parent);
                for (var p = ids[o.Parent]; ; p = ids[p.Parent!])
                {
                    if (ReferenceEquals(p, o)) throw new LevelFileException($"{file}: {o.Describe}, field \"parent\": the parents form a loop");
                    if (p.Parent is null || !ids.ContainsKey(p.Parent)) break;
                }
            }
            foreach (var (name, value) in o.values)
            {
                // Texts and references are both strings here, so the template's kind decides: a
                // label whose text is "door" needs no object of that id. Indexing Params by name
                // works because ParseObject stored only names found there. String arrays come only
                // from reference lists and need no such test.
                if (value is string s && LevelTemplates.TryGet(o.Template, out var t) && t.Params[name] == ParamKind.Reference) Check(name, s);
                if (value is string[] list) foreach (var id in list) Check(name, id);
            }
        }
    }

    // ---- building --------------------------------------------------------------------------------

    /// <summary>Builds the level into the scene being loaded.</summary>
    public void Build(Scene scene) => Build(scene, null);

    /// <summary>
    /// Builds the level with the objects of <paramref name="takenOut"/> switched off before anything of
    /// them wakes: what the level is without them (the proof plays it so, to show they are needed).
    /// </summary>
    public void Build(Scene scene, IReadOnlyCollection<string>? takenOut)
    {
        LevelBuilder.Build(scene, Info, b =>
        {
            b.Shooter.bulletType = BulletType;
            var byId = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            // The context shares this dictionary, which fills up as the loop runs. A builder that
            // calls Ref at once fails on an id not built yet, so lookups belong in an action
            // passed to Link.
            var ctx = new LevelContext(b, byId);
            var built = new List<(LevelObject o, GameObject go)>();
            foreach (var o in Objects)
            {
                if (!LevelTemplates.TryGet(o.Template, out var t)) throw new LevelFileException($"{FileName}: {o.Describe}: unknown template");
                var go = t.Build(o, ctx);
                // A builder may have attached its object somewhere already; only those without a
                // parent go under the field.
                if (go.transform.parent is null) go.transform.SetParent(b.Field.transform, false);
                // The file gives only x and y, so the depth the template chose is kept.
                go.transform.localPosition = new Vector3(o.X, o.Y, go.transform.localPosition.Z);
                go.transform.localEulerAngles = new Vector3(0, 0, o.Rotation);
                // A scale of one is skipped, which leaves whatever scale the template set itself.
                if (o.Scale != Vector2.One) go.transform.localScale = new Vector3(o.Scale, 1);
                if (o.Id is not null) byId[o.Id] = go;
                // The pairs are kept in a list because byId lacks the objects that have no id, and
                // those can have parents too.
                built.Add((o, go));
            }
            // Parents are attached in a second pass because a parent may stand after its child in
            // the file.
            foreach (var (o, go) in built)
            {
                if (o.Parent is null) continue;
                go.transform.SetParent(byId[o.Parent].transform, false);
                // For a child, x and y count from its parent: with the parent at (2, 1), unrotated
                // and unscaled, a child at (1, 0) ends up at (3, 1).
                go.transform.localPosition = new Vector3(o.X, o.Y, go.transform.localPosition.Z);
            }
            // Links run after the parenting, so they see the finished hierarchy, and before the
            // switching off below.
            ctx.RunLinks();
            if (takenOut is not null)
                foreach (var id in takenOut)
                    if (byId.TryGetValue(id, out var gone)) gone.SetActive(false);
        }, Hint, Title, MirrorShoot);
    }

    // ---- the files shipped with the game ---------------------------------------------------------

    public const string ResourcePrefix = "levels/";

    /// <summary>Every level file built into the game, parsed; a broken one is reported, not registered.</summary>
    public static List<LevelFile> LoadBuiltIn(Action<string> reportError)
    {
        var asm = typeof(LevelFile).Assembly;
        var result = new List<LevelFile>();
        // The order is that of text, not numbers: a name with 10 sorts before the same name with
        // 2.
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).OrderBy(n => n))
        {
            using var stream = asm.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            // The prefix is cut off, so "levels/a.json" is reported as "a.json". Only
            // LevelFileException is caught, which is why Parse wraps JSON errors in it; any other
            // exception stops the whole load.
            try { result.Add(Parse(reader.ReadToEnd(), name[ResourcePrefix.Length..])); }
            catch (LevelFileException e) { reportError(e.Message); }
        }
        return result;
    }

    // ---- value readers -----------------------------------------------------------------------------

    private static JsonElement Require(JsonElement el, string name, string file, string where)
        => el.TryGetProperty(name, out var v) ? v : throw new LevelFileException($"{file}: {where}, field \"{name}\": missing");

    private static string RequireString(JsonElement el, string name, string file, string where) => StringOf(Require(el, name, file, where), file, where, name);

    private static int RequireInt(JsonElement el, string name, string file, string where) => IntOf(Require(el, name, file, where), file, where, name);

    private static LevelFileException Bad(string file, string where, string field, string expected, JsonElement got)
        => new($"{file}: {where}, field \"{field}\": expected {expected}, got {Shown(got)}");

    /// <summary>
    /// Keeps messages short when a large value stands in the wrong place: 50 characters of JSON
    /// become the first 40 and an ellipsis.
    /// </summary>
    private static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static float NumOf(JsonElement e, string file, string where, string field)
    {
        // The size must be below a million, tested as a double before narrowing to float; 1e6
        // itself is refused, with the same "a number" message as a wrong type.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e6) return (float)d;
        throw Bad(file, where, field, "a number", e);
    }

    private static int IntOf(JsonElement e, string file, string where, string field)
    {
        // TryGetInt32 refuses fractions and values outside the int range, and also 2.0, since it
        // goes by how the number is written.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) return i;
        throw Bad(file, where, field, "a whole number", e);
    }

    private static bool BoolOf(JsonElement e, string file, string where, string field)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        throw Bad(file, where, field, "true or false", e);
    }

    private static string StringOf(JsonElement e, string file, string where, string field)
    {
        // An empty text passes. JSON null has a kind of its own and is refused, so GetString can't
        // return null here.
        if (e.ValueKind == JsonValueKind.String) return e.GetString()!;
        throw Bad(file, where, field, "a text", e);
    }

    private static Vector2 VecOf(JsonElement e, string file, string where, string field)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2)
        {
            var a = e.EnumerateArray().ToArray();
            return new Vector2(NumOf(a[0], file, where, field), NumOf(a[1], file, where, field));
        }
        throw Bad(file, where, field, "two numbers [x, y]", e);
    }

    /// <summary>
    /// Zero is refused as well as negative values, in either component.
    /// </summary>
    private static Vector2 PositiveVec(JsonElement e, string file, string where, string field)
    {
        var v = VecOf(e, file, where, field);
        if (v.X <= 0 || v.Y <= 0) throw Bad(file, where, field, "two positive numbers [width, height]", e);
        return v;
    }

    private static string RefOf(JsonElement e, string file, string where, string field)
    {
        var s = StringOf(e, file, where, field);
        if (!s.StartsWith('@') || s.Length < 2) throw Bad(file, where, field, "a reference \"@id\"", e);
        return s[1..];
    }

    private static string[] RefListOf(JsonElement e, string file, string where, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad(file, where, field, "a list of references [\"@id\", …]", e);
        // ToArray runs the query here, so a bad entry throws at once and shows just that entry. An
        // empty list is accepted, and repeated ids are kept.
        return e.EnumerateArray().Select(x => RefOf(x, file, where, field)).ToArray();
    }
}
