namespace Pondrel.Engine;

/// <summary>
/// Sounds asked for this frame, the music wanted now and the player's volumes; the host drains the
/// sounds and follows the rest. Tests read what would have played.
/// </summary>
public sealed class AudioOut
{
    private readonly List<SoundRequest> _pending = new();
    public int PlayedCount { get; private set; }
    public List<string> History { get; } = new();

    /// <summary>The music track the scene wants (a name the host synthesises), or null for none.</summary>
    public string? Music { get; set; }

    /// <summary>The player's volumes, 0..1, and mutes; the host applies them to everything it plays.</summary>
    public float SoundVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.6f;
    public bool SoundMuted { get; set; }
    public bool MusicMuted { get; set; }

    public void Play(string name, float volume = 1f) => Play(name, volume, 0f);

    /// <summary>Plays a sound shifted by <paramref name="pitch"/> octaves (−1..1).</summary>
    public void Play(string name, float volume, float pitch)
    {
        lock (_pending) _pending.Add(new SoundRequest(name, volume, pitch));
        PlayedCount++;
        if (History.Count > 512) History.RemoveAt(0);
        History.Add(name);
    }

    public List<SoundRequest> Drain()
    {
        lock (_pending)
        {
            var copy = new List<SoundRequest>(_pending);
            _pending.Clear();
            return copy;
        }
    }
}
