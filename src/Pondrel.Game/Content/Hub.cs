using Pondrel.Engine;

namespace Pondrel.Game.Content;

/// <summary>The hub object: made with the first scene that needs it and kept across scene loads.</summary>
public static class Hub
{
    /// <summary>Makes a hub unless a live one exists (a level opened directly, without the menu).</summary>
    public static void Ensure()
    {
        if (GameData.instance != null) return;
        Build();
    }

    public static GameObject Build()
    {
        var go = new GameObject("GameData");
        go.AddComponent<GameData>();
        return go;
    }
}
