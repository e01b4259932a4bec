using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>How vigour reads on every panel that shows it, and whether a video for more is offered.</summary>
internal static class VigourText
{
    public static void Show(Text? label, PlayerData data, GameObject? videoOffer = null)
    {
        if (label is not null) label.text = data.isInfiniteVigour ? "MAX" : data.vigour.ToString();
        // Infinite vigour has no use for ten more.
        if (videoOffer != null && videoOffer.activeSelf == data.isInfiniteVigour) videoOffer.SetActive(!data.isInfiniteVigour);
    }
}
