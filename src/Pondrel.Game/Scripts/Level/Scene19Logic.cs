using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Level 19: once the ice is blasted away, the wind area moves over and widens.</summary>
public sealed class Scene19Logic : Behaviour
{
    public GameObject? fanArea;
    public GameObject? ice;

    protected override void Update()
    {
        if (ice != null || fanArea == null) return;
        fanArea.transform.localPosition = new Vector3(-2.2f, 0, 0);
        fanArea.transform.localScale = new Vector3(3.5f, 4, 4);
    }
}
