using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Menus;

namespace Pondrel.Game;

using Pondrel.Engine.UI;

/// <summary>
/// The 声音 button on a level's settings card and the sound panel it opens. Both are made when the
/// level starts rather than with the level: they are looks and sound, and stay out of what the hints
/// and proofs compare.
/// </summary>
[PresentationOnly]
public sealed class SoundEntry : Behaviour
{
    public GameObject? card;
    public GameObject? canvas;

    protected override void Start()
    {
        if (card is null || canvas is null) return;
        var panel = SoundPanelBuilder.Build(canvas);
        UiKit.Button(card, "Sound", "声音", 1f, 1f, -140, -120, 210, 110, () => panel.SetActive(true), "button", 50);
    }
}
