namespace Pondrel.Engine;

/// <summary>Facts about a template that other objects read without placing it (its picture).</summary>
public sealed class PrefabInfo
{
    public Sprite? Sprite { get; init; }
    public string? PhysicsMaterialName { get; init; }

    internal static PrefabInfo Read(Prefab prefab)
    {
        var engine = Runtime.Current;
        GameObject? go = null;
        PrefabInfo info;
        // Built inactive inside a batch so no hook of the copy ever runs.
        engine.Build(() =>
        {
            go = prefab.BuildDetached();
            go.SetActive(false);
            return 0;
        });
        var sr = go!.GetComponentInChildren<SpriteRenderer>(true);
        var col = go.GetComponentInChildren<Collider>(true);
        info = new PrefabInfo { Sprite = sr?.sprite, PhysicsMaterialName = col?.sharedMaterial?.name };
        engine.DestroyNow(go);
        return info;
    }
}
