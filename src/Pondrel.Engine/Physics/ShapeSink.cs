/*
 * Receives the boxes and circles by which a collider describes itself.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Pondrel.Engine;

internal interface ShapeSink
{
    void Box(Vector2 center, Vector2 size);
    void Circle(Vector2 center, float radius);
}
