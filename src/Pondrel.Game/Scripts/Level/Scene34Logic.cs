using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>Level 34: two black holes take turns, swapping every 2 s of game time.</summary>
public sealed class Scene34Logic : Behaviour
{
    public GameObject? bh1;
    public GameObject? bh2;
    public float cd;

    protected override void Start() => cd = 2;

    protected override void Update()
    {
        cd -= Time.deltaTime;
        if (cd >= 0) return;
        bool firstOn = bh1 != null && bh1.activeSelf;
        bh1?.SetActive(!firstOn);
        bh2?.SetActive(firstOn);
        cd = 2;
    }
}
