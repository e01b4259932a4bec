using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

internal static class VigourText
{
    public static void Show(Text? label, PlayerData data)
    {
        if (label is null) return;
        label.text = data.isInfiniteVigour ? "MAX" : data.vigour.ToString();
    }
}
