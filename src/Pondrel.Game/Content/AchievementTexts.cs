/*
 * Builds an AchievementList by writing a name and a description at each index from 0 to 36. Set
 * assigns and does not append, so the list must already have room for them.
 */
namespace Pondrel.Game;

/// <summary>The titles and unlock conditions of the 37 achievements.</summary>
public static class AchievementTexts
{
    public static AchievementList Build()
    {
        var list = new AchievementList();
        void Set(int i, string name, string desc) { list.name[i] = name; list.desc[i] = desc; }
        Set(0, "初露锋芒", "累计获得15颗星");
        Set(1, "渐入佳境", "累计获得30颗星");
        Set(2, "百发百中", "累计获得45颗星");
        Set(3, "气球克星", "累计获得60颗星");
        Set(4, "第一桶金", "在积分模式中累计获得1枚金币");
        Set(5, "小有积蓄", "在积分模式中累计获得10枚金币");
        // Levels 21 to 47 fill indexes 6 to 32; level 49 follows separately at 33.
        for (int level = 21; level <= 47; level++)
            Set(level - 15, $"第{level}关·另辟蹊径", $"用与首次不同的道具组合三星通过第{level}关");
        Set(33, "第49关·另辟蹊径", "用与首次不同的道具组合三星通过第49关");
        Set(34, "完美主义者", "获得全部150颗星");
        Set(35, "金币大亨", "在积分模式中累计获得100枚金币");
        Set(36, "富甲一方", "在积分模式中累计获得1000枚金币");
        return list;
    }
}
