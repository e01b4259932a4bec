/*
 * Turns play requests into entries on the engine's shared audio queue and tracks playback only as
 * a real-time deadline worked out from the clip's length.
 */
namespace Pondrel.Engine;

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
        // PlayOneShot leaves this deadline alone, so isPlaying speaks for the main clip only.
        _playingUntil = Runtime.Current.Time.realtimeSinceStartup + clip.length;
    }

    public void PlayOneShot(AudioClip c, float volumeScale = 1f) => Runtime.Current.Audio.Play(c.name, volume * volumeScale);

    public void Stop() => _playingUntil = double.NegativeInfinity;

    protected internal override void Start() { if (playOnAwake) Play(); }
}
