namespace Pondrel.Engine;

/// <summary>Sounds asked for this frame; the host drains them. Tests read what would have played.</summary>
public sealed class AudioOut
{
    private readonly List<(string name, float volume)> _pending = new();
    public int PlayedCount { get; private set; }
    public List<string> History { get; } = new();

    public void Play(string name, float volume = 1f)
    {
        lock (_pending) _pending.Add((name, volume));
        PlayedCount++;
        if (History.Count > 512) History.RemoveAt(0);
        History.Add(name);
    }

    public List<(string name, float volume)> Drain()
    {
        lock (_pending)
        {
            var copy = new List<(string, float)>(_pending);
            _pending.Clear();
            return copy;
        }
    }
}
