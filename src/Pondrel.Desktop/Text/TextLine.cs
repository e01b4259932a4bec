/*
 * One laid-out line, whose text is joined from its runs.
 */
using Microsoft.Xna.Framework;

namespace Pondrel.Desktop.Text;

public sealed record TextLine(IReadOnlyList<PlacedRun> Runs, float Width)
{
    public string Text => string.Concat(Runs.Select(r => r.Text));
}
