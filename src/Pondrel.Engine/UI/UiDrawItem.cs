namespace Pondrel.Engine.UI;

/// <summary>One interface element as it will be drawn this frame, in screen pixels (y up).</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect ScreenRect, float RotationDegrees, float Alpha, Rect? Clip, float Scale, bool Pressed);
