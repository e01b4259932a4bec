namespace Pondrel.Engine;

/// <summary>One sound asked for: its name, volume 0..1 and pitch shift in octaves.</summary>
public readonly record struct SoundRequest(string Name, float Volume, float Pitch);
