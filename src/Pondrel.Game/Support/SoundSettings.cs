using System.Globalization;
using System.Text.Json;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The player's sound and music volumes and mutes, kept in <c>sound.json</c> in the data folder and
/// applied to the engine's audio. A missing or damaged file gives the defaults; nothing here throws.
/// </summary>
public sealed class SoundSettings
{
    public const string FileName = "sound.json";
    /// <summary>Volumes move in tenths, so ten presses cover the range.</summary>
    public const int Steps = 10;

    public int sound = 8;
    public int music = 6;
    public bool soundMuted;
    public bool musicMuted;

    public static string PathIn(string? dataDir) => System.IO.Path.Combine(dataDir ?? ".", FileName);

    public static SoundSettings Load(string? dataDir)
    {
        var s = new SoundSettings();
        if (dataDir is null) return s;
        try
        {
            var path = PathIn(dataDir);
            if (!File.Exists(path)) return s;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return s;
            s.sound = Level(root, "sound", s.sound);
            s.music = Level(root, "music", s.music);
            s.soundMuted = Flag(root, "soundMuted");
            s.musicMuted = Flag(root, "musicMuted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            if (Runtime.HasCurrent) Debug.LogWarning("声音设置无法读取，使用默认值：" + e.Message);
        }
        return s;
    }

    private static int Level(JsonElement root, string name, int fallback)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
            ? Math.Clamp(n, 0, Steps) : fallback;

    private static bool Flag(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>Writes the file beside the others (through a temporary file, so a crash leaves the old one).</summary>
    public void Save(string? dataDir)
    {
        if (dataDir is null) return;
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = PathIn(dataDir);
            var temp = path + ".part";
            File.WriteAllText(temp, string.Create(CultureInfo.InvariantCulture,
                $"{{ \"sound\": {sound}, \"music\": {music}, \"soundMuted\": {(soundMuted ? "true" : "false")}, \"musicMuted\": {(musicMuted ? "true" : "false")} }}\n"));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Runtime.HasCurrent) Debug.LogWarning("声音设置无法保存：" + e.Message);
        }
    }

    public void ApplyTo(AudioOut audio)
    {
        audio.SoundVolume = sound / (float)Steps;
        audio.MusicVolume = music / (float)Steps;
        audio.SoundMuted = soundMuted;
        audio.MusicMuted = musicMuted;
    }

    /// <summary>The settings the running engine plays with, read from its data folder once and applied.</summary>
    public static SoundSettings Current
    {
        get
        {
            var rt = Runtime.Current;
            return Loaded.GetValue(rt, r =>
            {
                var s = Load(r.App.persistentDataPath);
                s.ApplyTo(r.Audio);
                return s;
            });
        }
    }

    /// <summary>Changes the settings: applied at once and saved.</summary>
    public void Change(Action<SoundSettings> edit)
    {
        edit(this);
        sound = Math.Clamp(sound, 0, Steps);
        music = Math.Clamp(music, 0, Steps);
        var rt = Runtime.Current;
        ApplyTo(rt.Audio);
        Save(rt.App.persistentDataPath);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, SoundSettings> Loaded = new();
}
