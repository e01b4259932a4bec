using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The order marks of the item choice: "1" on the first item chosen (the one a level starts with), "2"
/// on the second, and a line naming both.
/// </summary>
public sealed class ChoiceOrder : Behaviour
{
    /// <summary>Entry i−1 is the mark of item i.</summary>
    public Text?[] marks = Array.Empty<Text?>();
    public Text? summary;
    public string[] itemNames = Array.Empty<string>();

    protected override void Update()
    {
        int first = GameData.GetChoose1(), second = GameData.GetChoose2();
        for (int i = 0; i < marks.Length; i++)
        {
            var mark = marks[i];
            if (mark is null) continue;
            int id = i + 1;
            string text = id == first ? "1" : id == second ? "2" : "";
            if (mark.text != text) mark.text = text;
            var badge = mark.gameObject;
            if (badge.activeSelf != (text != "")) badge.SetActive(text != "");
        }
        if (summary is not null) summary.text = first == 0 ? "请选择2种道具" : second == 0 ? "已选：" + Name(first) + "，再选一种" : "已选：" + Name(first) + " + " + Name(second);
    }

    private string Name(int id) => id >= 1 && id <= itemNames.Length ? itemNames[id - 1] : "";
}
