using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>The tutorial pointer: goes away for good once its tutorial object is switched off.</summary>
public sealed class Hand : Behaviour
{
    public GameObject? tutorialObj;

    protected override void Update()
    {
        // With no tutorial object the pointer simply stays; one that has been removed counts as switched off.
        if (tutorialObj is null) return;
        if (tutorialObj == null || !tutorialObj.activeInHierarchy) gameObject.SetActive(false);
    }
}
