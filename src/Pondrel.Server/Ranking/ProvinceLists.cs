namespace Pondrel.Server.Ranking;

/// <summary>
/// Which province list a player is in. Provinces come from players, so the lists are a fixed set: the
/// province-level names the geolocation service gives (and their short forms), plus one list for everything
/// else. The province is stored as the player sent it; only the list it lands in is bounded.
/// </summary>
public static class ProvinceLists
{
    /// <summary>The list of every province the server does not recognise.</summary>
    public const string Other = "其他";

    public static readonly IReadOnlyList<string> Recognised =
    [
        "北京市", "天津市", "上海市", "重庆市",
        "河北省", "山西省", "辽宁省", "吉林省", "黑龙江省", "江苏省", "浙江省", "安徽省", "福建省", "江西省", "山东省",
        "河南省", "湖北省", "湖南省", "广东省", "海南省", "四川省", "贵州省", "云南省", "陕西省", "甘肃省", "青海省", "台湾省",
        "内蒙古自治区", "广西壮族自治区", "西藏自治区", "宁夏回族自治区", "新疆维吾尔自治区",
        "香港特别行政区", "澳门特别行政区",
    ];

    private static readonly Dictionary<string, string> Lists = Build();

    /// <summary>The list for a stored or requested province: its full name, <see cref="Other"/>, or "" for none.</summary>
    public static string ListOf(string province)
    {
        if (province.Length == 0)
            return "";
        return Lists.TryGetValue(province, out var list) ? list : Other;
    }

    private static Dictionary<string, string> Build()
    {
        var lists = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Recognised)
        {
            lists[name] = name;
            lists[Short(name)] = name;
        }
        lists[Other] = Other;
        return lists;
    }

    /// <summary>"广东省" → "广东", "广西壮族自治区" → "广西", "香港特别行政区" → "香港".</summary>
    private static string Short(string name)
    {
        foreach (var suffix in new[] { "特别行政区", "维吾尔自治区", "壮族自治区", "回族自治区", "自治区", "省", "市" })
        {
            if (name.EndsWith(suffix, StringComparison.Ordinal))
                return name[..^suffix.Length];
        }
        return name;
    }
}
