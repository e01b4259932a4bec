using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The in-level item switch: flips the shot between the two items chosen before the level.</summary>
public sealed class ChooseBulletInLevel : Behaviour
{
    public int choose1BulletType;
    public int choose2BulletType;
    /// <summary>Item icons, index item id − 1.</summary>
    public Sprite?[] bulletIcon = Array.Empty<Sprite?>();
    public Image? choose1Image;
    public Image? choose2Image;
    /// <summary>On = first item, off = second item.</summary>
    public Toggle? choose1Toggle;

    protected override void Start()
    {
        choose1BulletType = GameData.GetChoose1();
        choose2BulletType = GameData.GetChoose2();
        if (choose1Image is not null) choose1Image.sprite = Icon(choose1BulletType) ?? choose1Image.sprite;
        if (choose2Image is not null) choose2Image.sprite = Icon(choose2BulletType) ?? choose2Image.sprite;
        Use(choose1BulletType);
    }

    public void Choose1Change()
    {
        if (choose1Toggle is null) return;
        Use(choose1Toggle.isOn ? choose1BulletType : choose2BulletType);
    }

    private Sprite? Icon(int id) => id >= 1 && id <= bulletIcon.Length ? bulletIcon[id - 1] : null;

    // An id outside 1–4 would fire nothing yet count the shot: keep the current item instead.
    private static void Use(int id)
    {
        if (id is >= 1 and <= 4) ShootManager.SetBulletType(id);
    }
}
