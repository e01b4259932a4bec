/*
 * Horizontal placement; TextDrawer centres for anything but Left or Right.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pondrel.Desktop.Text;

public enum HAlign { Left, Center, Right }
