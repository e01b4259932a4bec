using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Plays its object's sound when something enters its trigger (only the tagged kind when a tag is set).</summary>
[PresentationOnly]
public sealed class HitSound : Behaviour
{
    public string? onlyTag;
    public AudioSource? audioSource;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (onlyTag is not null && !other.CompareTag(onlyTag)) return;
        audioSource?.Play();
    }
}
