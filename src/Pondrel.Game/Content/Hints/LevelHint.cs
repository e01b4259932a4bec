using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Game.Content.Hints;

/// <summary>
/// The help for a stuck player: a way to clear a level found by the level solver, kept beside the level
/// file with the hash of the file it was made for. The game shows its first shot; a hint made for another
/// version of the level is never shown.
/// </summary>
public sealed class LevelHint
{
    /// <summary>
    /// One shot: press at (<see cref="PressX"/>, <see cref="PressY"/>) and drag out at <see cref="Angle"/>
    /// degrees, <see cref="Delay"/> frames of 0.02 s after the last shot has come to rest (negative: before).
    /// <see cref="Frame"/> is the frame, counted from the level's start, on which the route's shot left the
    /// launch area (0 when not known): where parts move, a moment in step with that one is as good.
    /// </summary>
    public readonly record struct HintShot(float PressX, float PressY, float Angle, int Item, int Delay = 0, int Frame = 0)
    {
        public Vector2 Press => new(PressX, PressY);
        public Vector2 Direction => new(MathF.Cos(Angle * MathF.PI / 180f), MathF.Sin(Angle * MathF.PI / 180f));
    }

    public const string ResourcePrefix = "hints/";

    /// <summary>The level file it was made for (<c>Scene7.json</c>).</summary>
    public string Level { get; init; } = "";
    /// <summary>SHA-256 of that file's text, lower-case hex.</summary>
    public string LevelHash { get; init; } = "";
    /// <summary>The two items taken into the level, for levels with an item choice; empty otherwise.</summary>
    public IReadOnlyList<int> Items { get; init; } = Array.Empty<int>();
    public IReadOnlyList<HintShot> Shots { get; init; } = Array.Empty<HintShot>();
    /// <summary>
    /// The fingerprint of everything that decides how the shots play out (the level as built, the
    /// projectiles, the physics settings) when the hint was made; empty in hints made before it existed.
    /// </summary>
    public string Simulation { get; init; } = "";
    /// <summary>Shots the solver simulated to find the route: how hard the level is to work out.</summary>
    public long Effort { get; init; }

    public HintShot First => Shots[0];

    public static string HashOf(string levelText) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(levelText)));

    public bool IsFor(string levelText) => string.Equals(LevelHash, HashOf(levelText), StringComparison.Ordinal);

    public static LevelHint Parse(string json, string fileName)
    {
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new LevelFileException($"{fileName}: the file must hold one JSON object");
            var shots = (root["shots"] as JsonArray ?? throw new LevelFileException($"{fileName}: field \"shots\": missing"))
                .Select(s => new HintShot(
                    (float)(s?["pressX"]?.GetValue<double>() ?? throw Missing(fileName, "pressX")),
                    (float)(s["pressY"]?.GetValue<double>() ?? throw Missing(fileName, "pressY")),
                    (float)(s["angle"]?.GetValue<double>() ?? throw Missing(fileName, "angle")),
                    s["item"]?.GetValue<int>() ?? throw Missing(fileName, "item"),
                    s["delay"]?.GetValue<int>() ?? 0,
                    s["frame"]?.GetValue<int>() ?? 0))
                .ToList();
            if (shots.Count == 0) throw new LevelFileException($"{fileName}: field \"shots\": a hint needs at least one shot");
            if (shots.Any(s => s.Angle is <= 0 or >= 180 || s.Item is < 1 or > 4)) throw new LevelFileException($"{fileName}: field \"shots\": an angle outside 0–180 or an item outside 1–4");
            return new LevelHint
            {
                Level = root["level"]?.GetValue<string>() ?? throw Missing(fileName, "level"),
                LevelHash = root["levelHash"]?.GetValue<string>() ?? throw Missing(fileName, "levelHash"),
                Items = (root["items"] as JsonArray)?.Select(i => i!.GetValue<int>()).ToList() ?? new List<int>(),
                Shots = shots,
                Simulation = root["simulation"]?.GetValue<string>() ?? "",
                Effort = root["effort"]?.GetValue<long>() ?? 0,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new LevelFileException($"{fileName}: not a hint file: {e.Message}");
        }
    }

    private static LevelFileException Missing(string file, string field) => new($"{file}: field \"{field}\": missing");

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["comment"] = $"Made by the level solver for {Level}; remake with: dotnet run -c Release --project tools/Pondrel.Solver.Cli -- hints",
            ["level"] = Level,
            ["levelHash"] = LevelHash,
        };
        if (Simulation.Length > 0) o["simulation"] = Simulation;
        if (Effort > 0) o["effort"] = Effort;
        if (Items.Count > 0) o["items"] = new JsonArray(Items.Select(i => (JsonNode)i).ToArray());
        o["shots"] = new JsonArray(Shots.Select(s =>
        {
            var shot = new JsonObject
            {
                ["pressX"] = Math.Round(s.PressX, 3),
                ["pressY"] = Math.Round(s.PressY, 3),
                ["angle"] = Math.Round(s.Angle, 3),
                ["item"] = s.Item,
            };
            if (s.Delay != 0) shot["delay"] = s.Delay;
            if (s.Frame != 0) shot["frame"] = s.Frame;
            return (JsonNode)shot;
        }).ToArray());
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>The built-in hint of a level file, or null when it has none or the hint was made for another version.</summary>
    public static LevelHint? ForLevelFile(string levelFileName)
    {
        var asm = typeof(LevelHint).Assembly;
        using var hintStream = asm.GetManifestResourceStream(ResourcePrefix + levelFileName);
        using var levelStream = asm.GetManifestResourceStream(LevelFile.ResourcePrefix + levelFileName);
        if (hintStream is null || levelStream is null) return null;
        string hintText = new StreamReader(hintStream).ReadToEnd(), levelText = new StreamReader(levelStream).ReadToEnd();
        try
        {
            var hint = Parse(hintText, levelFileName);
            return hint.IsFor(levelText) ? hint : null;
        }
        catch (LevelFileException) { return null; }
    }

    /// <summary>The built-in hint of a level file whatever version it was made for, or null when there is none or it cannot be read.</summary>
    public static LevelHint? ForLevelFileAnyVersion(string levelFileName)
    {
        using var hintStream = typeof(LevelHint).Assembly.GetManifestResourceStream(ResourcePrefix + levelFileName);
        if (hintStream is null) return null;
        try { return Parse(new StreamReader(hintStream).ReadToEnd(), levelFileName); }
        catch (LevelFileException) { return null; }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Level}: {Shots.Count} shot(s), first from x {First.PressX} at {First.Angle}°");
}
