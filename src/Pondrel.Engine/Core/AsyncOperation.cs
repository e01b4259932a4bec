namespace Pondrel.Engine;

/// <summary>A scene load that can be held back until released.</summary>
public sealed class AsyncOperation
{
    internal int framesLeft = 1;
    internal bool cancelled;
    public string SceneName { get; }
    public bool allowSceneActivation { get; set; } = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    internal AsyncOperation(string name) { SceneName = name; }
}
