namespace Pondrel.Engine;

/// <summary>Facts about a template that other objects read without placing it (its picture).</summary>
public sealed class PrefabInfo
{
    public Sprite? Sprite { get; init; }
    public string? PhysicsMaterialName { get; init; }

    internal static PrefabInfo Read(Prefab prefab) => prefab.Read(go => new PrefabInfo
    {
        Sprite = go.GetComponentInChildren<SpriteRenderer>(true)?.sprite,
        PhysicsMaterialName = go.GetComponentInChildren<Collider>(true)?.sharedMaterial?.name,
    });
}
