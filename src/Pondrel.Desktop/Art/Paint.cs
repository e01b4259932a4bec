using System.Numerics;
using Microsoft.Xna.Framework;
using Vector2 = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

/// <summary>Straight-alpha colour of a shape at local coordinates.</summary>
internal delegate Rgba Paint(Vector2 p);
