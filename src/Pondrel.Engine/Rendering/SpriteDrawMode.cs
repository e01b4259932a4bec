/*
 * Lists the drawing modes for a SpriteRenderer, which starts as Simple.
 */
namespace Pondrel.Engine;

public enum SpriteDrawMode { Simple, Sliced, Tiled }
