namespace Pondrel.Engine;

/// <summary>A sound by name; the host synthesises or loads the samples.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float length { get; }
    public AudioClip(string name, float length = 0.3f) { this.name = name; this.length = length; }
    public override string ToString() => name;
}
