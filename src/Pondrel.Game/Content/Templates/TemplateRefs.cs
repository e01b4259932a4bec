using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Game.Content.Templates;

/// <summary>Checks of the references a level file gives these templates; problems go to the log.</summary>
internal static class TemplateRefs
{
    /// <summary>The component on the object a reference names; a missing or wrong reference is logged.</summary>
    public static T? Need<T>(LevelContext ctx, LevelObject o, string field, string what) where T : class
    {
        var go = ctx.Ref(o, field);
        if (go is null) { Report(o, field, $"missing; it must name {what}"); return null; }
        var c = go.GetComponentInChildren<T>(true);
        if (c is null) Report(o, field, $"\"@{o.RefId(field)}\" is not {what}");
        return c;
    }

    public static void Report(LevelObject o, string field, string problem)
        => Runtime.Current.Log.Error($"{o.File}: {o.Describe}, field \"{field}\": {problem}");
}
