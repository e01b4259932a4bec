using Microsoft.Xna.Framework.Audio;

namespace Pondrel.Desktop.Audio;

/// <summary>
/// Loops the track the game asks for. A track is synthesised on a worker the first time it is wanted
/// (a few hundred milliseconds of work that must not stall a frame) and kept; a change of track fades
/// the old one out over a short time.
/// </summary>
public sealed class MusicPlayer : IDisposable
{
    private const float FadeSeconds = 0.6f;
    private readonly Dictionary<string, Task<byte[]>> _renders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffect> _loaded = new(StringComparer.Ordinal);
    private readonly Action<string, Exception> _fail;
    private string? _wanted, _playingName;
    private SoundEffectInstance? _playing, _fading;
    private float _fadeLeft;

    public MusicPlayer(Action<string, Exception> fail) => _fail = fail;

    /// <summary>Called once a frame with the track wanted and its volume (0 silences it).</summary>
    public void Update(string? wanted, float volume, float frameSeconds)
    {
        _wanted = MusicSynth.IsKnown(wanted) ? wanted : null;
        if (_fading is not null)
        {
            _fadeLeft -= frameSeconds;
            if (_fadeLeft <= 0) { _fading.Stop(); _fading.Dispose(); _fading = null; }
            else _fading.Volume = Math.Clamp(volume * _fadeLeft / FadeSeconds, 0, 1);
        }
        if (_wanted != _playingName)
        {
            if (_wanted is not null && Effect(_wanted) is null) return;  // still being made
            if (_playing is not null)
            {
                _fading?.Dispose();
                _fading = _playing;
                _fadeLeft = FadeSeconds;
                _playing = null;
            }
            _playingName = _wanted;
            if (_wanted is not null)
            {
                _playing = Effect(_wanted)!.CreateInstance();
                _playing.IsLooped = true;
                _playing.Volume = Math.Clamp(volume, 0, 1);
                _playing.Play();
            }
        }
        if (_playing is not null) _playing.Volume = Math.Clamp(volume, 0, 1);
    }

    private SoundEffect? Effect(string name)
    {
        if (_loaded.TryGetValue(name, out var ready)) return ready;
        if (!_renders.TryGetValue(name, out var render))
        {
            render = Task.Run(() => MusicSynth.Render(name));
            _renders[name] = render;
        }
        if (!render.IsCompleted) return null;
        try
        {
            var effect = new SoundEffect(render.Result, MusicSynth.SampleRate, AudioChannels.Mono);
            _loaded[name] = effect;
            return effect;
        }
        catch (Exception e)
        {
            _fail("music '" + name + "' could not be made", e);
            _renders.Remove(name);
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var i in new[] { _playing, _fading })
        {
            try { i?.Stop(); i?.Dispose(); } catch (Exception) { /* the device may already be gone */ }
        }
        foreach (var e in _loaded.Values)
        {
            try { e.Dispose(); } catch (Exception) { /* likewise */ }
        }
        _loaded.Clear();
    }
}
