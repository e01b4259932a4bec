namespace Pondrel.Engine;

/// <summary>A sound by name; the host synthesises or loads the samples.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float length { get; }
    public AudioClip(string name, float length = 0.3f) { this.name = name; this.length = length; }
    public override string ToString() => name;
}

/// <summary>Plays its clip when asked. Where no audio device exists the host stays silent.</summary>
public sealed class AudioSource : Behaviour
{
    private double _playingUntil = double.NegativeInfinity;
    public AudioClip? clip;
    public float volume = 1f;
    public bool playOnAwake;

    public bool isPlaying => Runtime.Current.Time.realtimeSinceStartup < _playingUntil;

    public void Play()
    {
        if (clip is null) return;
        Runtime.Current.Audio.Play(clip.name, volume);
        _playingUntil = Runtime.Current.Time.realtimeSinceStartup + clip.length;
    }

    public void PlayOneShot(AudioClip c, float volumeScale = 1f) => Runtime.Current.Audio.Play(c.name, volume * volumeScale);

    public void Stop() => _playingUntil = double.NegativeInfinity;

    protected internal override void Start() { if (playOnAwake) Play(); }
}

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
