using System.Numerics;

namespace Pondrel.Engine;

/// <summary>
/// Where a ray or a moving circle first meets a shape: the shape, the point on its surface, the
/// surface normal there (facing back along the cast), how far the cast travelled, and where the
/// cast's centre is at that moment (the contact point itself for a ray).
/// </summary>
public readonly record struct CastHit(Collider collider, Vector2 point, Vector2 normal, float distance, Vector2 centre);
