using System.Numerics;
using Microsoft.Xna.Framework;
using Vector2 = System.Numerics.Vector2;

namespace Pondrel.Desktop.Art;

/// <summary>Signed distance in pixels of local coordinates: negative inside.</summary>
internal delegate float Sdf(Vector2 p);
