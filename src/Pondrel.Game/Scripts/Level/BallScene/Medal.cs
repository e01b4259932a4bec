using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>One of the three medals: each hit hides one, and the last one standing reveals the gift box.</summary>
public sealed class Medal : Behaviour
{
    public GameObject? otherMedal1;
    public GameObject? otherMedal2;
    public GameObject? smallBonus;
    public Text? smallBonusTips;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bullet")) return;
        bool othersGone = !(otherMedal1 != null && otherMedal1.activeSelf) && !(otherMedal2 != null && otherMedal2.activeSelf);
        if (othersGone)
        {
            ScoreTips.Show(smallBonusTips, "集齐勋章，发现礼包！");
            smallBonus?.SetActive(true);
        }
        gameObject.SetActive(false);
    }
}
