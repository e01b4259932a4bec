namespace Pondrel.Desktop.Art;

/// <summary>Four tones of one hue: face, lit edge, shaded edge, outline.</summary>
internal readonly record struct Tones(Rgba Face, Rgba Light, Rgba Dark, Rgba Line);
