using System.Collections;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>Shows one of its black holes, picked at random, for 3 s in every 3.1 s cycle.</summary>
public sealed class BlackHoleGroup : Behaviour
{
    public const float Cycle = 3.1f, Shown = 3f;

    public List<GameObject> bhGroup = new();
    public float cd;

    protected override void Awake() => cd = Cycle;

    protected override void Update()
    {
        cd -= Time.deltaTime;
        if (cd < 0)
        {
            StartCoroutine(nameof(BHBirth));
            cd = Cycle;
        }
    }

    private IEnumerator BHBirth()
    {
        if (bhGroup.Count == 0) yield break;
        // The draw may be exactly 1; that still names the last black hole.
        int index = Math.Min((int)(Random.value * bhGroup.Count), bhGroup.Count - 1);
        var hole = bhGroup[index];
        if (hole == null) yield break;
        hole.SetActive(true);
        yield return new WaitForSeconds(Shown);
        if (hole != null) hole.SetActive(false);
    }
}
