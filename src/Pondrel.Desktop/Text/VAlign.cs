/*
 * Vertical placement; TextDrawer centres for anything but Top or Bottom.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Pondrel.Desktop.Text;

public enum VAlign { Top, Middle, Bottom }
