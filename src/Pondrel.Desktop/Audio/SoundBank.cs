using Microsoft.Xna.Framework.Audio;

namespace Pondrel.Desktop.Audio;

/// <summary>
/// Plays the synthesised sounds. Machines without audio (CI, Xvfb, a missing OpenAL) are
/// common, so audio is probed once and everything falls back to silence instead of throwing.
/// </summary>
public sealed class SoundBank : IDisposable
{
    /// <summary>At most this many copies of one sound play at once, so a rain of bounces stays clean.</summary>
    public const int MaxInstancesPerSound = 4;

    private readonly Dictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SoundEffectInstance>> _pools = new(StringComparer.Ordinal);
    private readonly TextWriter _log;
    private readonly Task<Dictionary<string, byte[]>>? _rendering;
    private float _volume = 1f;
    private MusicPlayer? _music;

    /// <summary>False when no audio device could be opened; Play is then a no-op.</summary>
    public bool Available { get; private set; }

    /// <summary>Master volume 0..1 applied to every Play.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Muted { get; set; }

    public SoundBank() : this(Console.Error) { }

    public SoundBank(TextWriter log)
    {
        _log = log;
        Available = Probe();
        if (!Available)
        {
            return;
        }
        // The samples are worked out on a worker while the game opens; each sound is made on first use.
        _rendering = Task.Run(() =>
        {
            var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var name in SoundSynth.Names) bytes[name] = SoundSynth.ToBytes(SoundSynth.Render(name));
            return bytes;
        });
    }

    /// <summary>The sound for a name, made from its samples the first time it is asked for.</summary>
    private SoundEffect? EffectFor(string name)
    {
        if (_effects.TryGetValue(name, out var effect)) return effect;
        if (_rendering is null) return null;
        try
        {
            if (!_rendering.GetAwaiter().GetResult().TryGetValue(name, out var bytes)) return null;
            effect = new SoundEffect(bytes, SoundSynth.SampleRate, AudioChannels.Mono);
            _effects[name] = effect;
            return effect;
        }
        catch (Exception ex)
        {
            Disable("could not create sounds", ex);
            return null;
        }
    }

    private bool Probe()
    {
        try
        {
            // MonoGame reports a missing device lazily, so actually start a silent instance.
            using var probe = new SoundEffect(new byte[SoundSynth.SampleRate / 50 * 2], SoundSynth.SampleRate, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0f;
            instance.Play();
            instance.Stop();
            return true;
        }
        catch (Exception ex)
        {
            _log.WriteLine($"audio: unavailable, continuing without sound ({ex.GetType().Name}: {ex.Message})");
            return false;
        }
    }

    /// <summary>
    /// Once a frame: plays the sounds the game asked for at the player's sound volume and keeps the
    /// music the game wants playing at the music volume.
    /// </summary>
    public void Follow(Pondrel.Engine.AudioOut audio, float frameSeconds)
    {
        var requests = audio.Drain();
        float sound = audio.SoundMuted ? 0f : audio.SoundVolume;
        if (sound > 0f)
            foreach (var r in requests) Play(r.Name, r.Volume * sound, r.Pitch);
        if (!Available) return;
        try
        {
            _music ??= new MusicPlayer((what, ex) => _log.WriteLine($"audio: {what} ({ex.GetType().Name}: {ex.Message})"));
            _music.Update(audio.Music, audio.MusicMuted || Muted ? 0f : audio.MusicVolume * _volume, frameSeconds);
        }
        catch (Exception ex)
        {
            Disable("music failed", ex);
        }
    }

    /// <summary>Plays a sound. Unknown names, no device or any playback failure are silent.</summary>
    public void Play(string name, float volume = 1f, float pitch = 0f, float pan = 0f)
    {
        if (!Available || Muted || name is null || EffectFor(name) is not { } effect)
        {
            return;
        }
        float v = (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f) * _volume;
        if (v <= 0f)
        {
            return;
        }
        try
        {
            var instance = Acquire(name, effect);
            instance.Volume = v;
            instance.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, -1f, 1f) : 0f;
            instance.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
            instance.Play();
        }
        catch (Exception ex)
        {
            Disable($"playing '{name}' failed", ex);
        }
    }

    // Reuse a finished instance; when all are busy, restart the one that began first.
    private SoundEffectInstance Acquire(string name, SoundEffect effect)
    {
        if (!_pools.TryGetValue(name, out var pool))
        {
            pool = new List<SoundEffectInstance>(MaxInstancesPerSound);
            _pools[name] = pool;
        }
        for (int i = 0; i < pool.Count; i++)
        {
            if (pool[i].State == SoundState.Stopped)
            {
                var free = pool[i];
                pool.RemoveAt(i);
                pool.Add(free);
                return free;
            }
        }
        if (pool.Count < MaxInstancesPerSound)
        {
            var created = effect.CreateInstance();
            pool.Add(created);
            return created;
        }
        var oldest = pool[0];
        oldest.Stop();
        pool.RemoveAt(0);
        pool.Add(oldest);
        return oldest;
    }

    public void StopAll()
    {
        foreach (var pool in _pools.Values)
        {
            foreach (var instance in pool)
            {
                try
                {
                    instance.Stop();
                }
                catch (Exception)
                {
                    // Stopping is best effort; a dead device has nothing left to stop.
                }
            }
        }
    }

    private void Disable(string what, Exception ex)
    {
        _log.WriteLine($"audio: {what}, continuing without sound ({ex.GetType().Name}: {ex.Message})");
        Available = false;
    }

    public void Dispose()
    {
        if (_music is not null) DisposeQuietly(_music);
        _music = null;
        foreach (var pool in _pools.Values)
        {
            foreach (var instance in pool)
            {
                DisposeQuietly(instance);
            }
        }
        _pools.Clear();
        foreach (var effect in _effects.Values)
        {
            DisposeQuietly(effect);
        }
        _effects.Clear();
        Available = false;
    }

    private static void DisposeQuietly(IDisposable d)
    {
        try
        {
            d.Dispose();
        }
        catch (Exception)
        {
            // Shutting down: a device that already went away cannot fail us any further.
        }
    }
}
