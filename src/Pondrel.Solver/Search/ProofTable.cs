/*
 * Builds a Markdown table from proof rows: a fixed header, then one line per row in the order
 * given. Each line's six cells must keep the header's number and order, or values land under the
 * wrong heading.
 */
using System.Text;

namespace Pondrel.Solver.Search;

/// <summary>The proof's figures as the Markdown table docs/levels.md shows.</summary>
public static class ProofTable
{
    public static string Format(IEnumerable<LevelProof.Row> rows)
    {
        var t = new StringBuilder();
        t.AppendLine("| level | idea | three-star shots | effort (shots simulated) | tolerance | needs its idea |");
        t.AppendLine("|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var idea = r.Level.Level.Idea.Count == 0 ? "–" : string.Join(", ", r.Level.Level.Idea);
            string shots = r.RouteThreeStars ? r.Route.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "no route";
            // A figure that does not hold stays visible with ✗ after it; a null one becomes a
            // dash.
            string tolerance = r.Tolerance is { } x ? $"{x}{(x.Holds ? "" : " ✗")}" : "–";
            string needs = r.NeedsIdea switch { true => "yes", false => $"no ({r.NeedsIdeaDetail})", null => "–" };
            t.AppendLine($"| {r.Level.Level.Info.sceneId} | {idea} | {shots} | {r.Effort} | {tolerance} | {needs} |");
        }
        return t.ToString();
    }
}
