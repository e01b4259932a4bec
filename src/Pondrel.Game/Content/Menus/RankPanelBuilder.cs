/*
 * Builds the rank panel's object tree and hands its texts to the Rank component; it loads no
 * rankings itself. Build first makes the three pages on one card, then gives each its podium, list
 * and own row, and last adds the tabs, which need the pages to exist. PodiumRows and RowTemplate
 * both lay out their rows through RowContent, so a change there reaches the podium and the list
 * rows alike. The texts start empty or with a placeholder, and Rank holds the references needed to
 * fill them.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>
/// The rank panel: tabs for the overall, score-mode and province lists, each with gold, silver and
/// bronze podium rows, a scrolling list from place 4 and the player's own row at the bottom.
/// </summary>
public static class RankPanelBuilder
{
    /// <summary>
    /// Rows of 1220 leave 60 units free on each side of the 1340 card; the lists and own rows use
    /// RowW + 40 and leave 40.
    /// </summary>
    private const float CardW = 1340, CardH = 2290, RowW = 1220;
    /// <summary>
    /// Where the tall menu cards sit: their top under the information bar, their bottom over the start
    /// panel's quit button, so an open list never shows that button beneath it.
    /// </summary>
    public const float CardY = -85;
    private static readonly Color Grey = Color.FromBytes(100, 110, 130);
    /// <summary>
    /// Indexed by place minus one, so it needs an entry for each of the three podium rows. The
    /// first colour tints the row's plate, the second the shared medal picture, which white leaves
    /// as drawn.
    /// </summary>
    private static readonly (Color back, Color medal)[] Podium =
    {
        (Color.FromBytes(255, 226, 140), Color.white),
        (Color.FromBytes(226, 232, 242), Color.FromBytes(205, 215, 235)),
        (Color.FromBytes(242, 204, 170), Color.FromBytes(225, 150, 105)),
    };

    public static GameObject Build(GameObject canvas)
    {
        var frame = MenuOverlay.Build(canvas, "RankPanel", "排行榜", CardW, CardH, CardY);
        var card = frame.Card;
        // The templates are set as the component is created, but the text and list fields only
        // further down, so anything Rank runs while being attached would find those still unset.
        var rank = frame.Root.AddComponent(new Rank
        {
            sceneRecord = GameAssets.SceneRecord, playerData = GameAssets.PlayerData,
            rankListTemplate = RowTemplate(scoreRow: false), scoreRankListTemplate = RowTemplate(scoreRow: true),
        });

        var total = Page(card, "TotalPage", "按总星数排名，星数相同比最高积分");
        var score = Page(card, "ScorePage", "按积分模式最高积分排名");
        // No subtitle here, because two labels share that line instead. The caption spans -500 to
        // 0 and is right-aligned, the name spans 0 to 500 and is left-aligned, so they read as one
        // phrase however long the name is.
        var province = Page(card, "ProvincePage", null);
        UiKit.Label(province, "Subtitle", "所在地区：", 0.5f, 1f, -250, -290, 500, 80, 44, TextAnchor.MiddleRight, Grey);
        var provinceName = UiKit.Label(province, "ProvinceName", "", 0.5f, 1f, 250, -290, 500, 80, 50, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        provinceName.gameObject.AddComponent(new ProvinceRank { text = provinceName });

        (rank.num1, rank.num2, rank.num3) = PodiumRows(total, scoreRow: false);
        (rank.scoreNum1, rank.scoreNum2, rank.scoreNum3) = PodiumRows(score, scoreRow: true);
        (rank.provinceNum1, rank.provinceNum2, rank.provinceNum3) = PodiumRows(province, scoreRow: false);
        rank.contectObj = List(total);
        rank.scoreContectObj = List(score);
        rank.provinceContectObj = List(province);

        var own = OwnRow(total);
        rank.selfRankText = own.place;
        (rank.selfStarNumText, rank.selfScoreText, rank.selfCoinNumText) = (own.stars, own.score, own.coins);
        // For a score row the stars and coins of the tuple are null, so only place and score are
        // stored.
        own = OwnRow(score, scoreRow: true);
        rank.selfRankTextInScore = own.place;
        rank.selfScoreTextInScore = own.score;
        own = OwnRow(province);
        rank.selfRankTextInProvince = own.place;
        (rank.selfStarNumTextInProvince, rank.selfScoreTextInProvince, rank.selfCoinNumTextInProvince) = (own.stars, own.score, own.coins);

        // Three tabs of 390 centred at -410, 0 and 410 cover -605 to 605 with gaps of 20, just
        // inside the 1220 width.
        var tabs = UiKit.Node(card, "Tabs", 0.5f, 1f, 0, -190, RowW, 130);
        var group = tabs.AddComponent<ToggleGroup>();
        Tab(tabs, "TotalTab", "星数榜", -410, total, group, on: true);
        Tab(tabs, "ScoreTab", "积分榜", 0, score, group, on: false);
        Tab(tabs, "ProvinceTab", "省份榜", 410, province, group, on: false);
        // The pages lie on top of each other, so only the one whose tab starts on may be active.
        // This must match the on flags above, since Tab sets them without raising an event.
        score.SetActive(false);
        province.SetActive(false);
        return frame.Root;
    }

    private static GameObject Page(GameObject card, string name, string? subtitle)
    {
        var page = UiKit.Fill(card, name);
        if (subtitle is not null) UiKit.Label(page, "Subtitle", subtitle, 0.5f, 1f, 0, -290, RowW, 80, 44, color: Grey);
        return page;
    }

    private static void Tab(GameObject tabs, string name, string label, float x, GameObject page, ToggleGroup group, bool on)
    {
        var go = UiKit.Node(tabs, name, 0.5f, 0.5f, x, 0, 390, 130);
        go.AddComponent(new Image { sprite = new Sprite("button_grey"), type = ImageType.Sliced, raycastTarget = true });
        // The coloured face is the toggle's graphic and so shows only while the tab is on, over
        // the grey base. The label is added after it, so that it is drawn on top.
        var face = UiKit.Fill(go, "On");
        face.AddComponent(new Image { sprite = new Sprite("button"), type = ImageType.Sliced });
        var text = UiKit.Fill(go, "Label");
        text.AddComponent(new Text { text = label, fontSize = 60, color = Color.white, bold = true, outline = 3 });
        var toggle = go.AddComponent(new Toggle { graphic = face });
        toggle.group = group;
        toggle.SetIsOnWithoutNotify(on);
        var tab = go.AddComponent(new RankLabel { rankPage = page });
        // The new value is dropped, so ToogleChanged is not told which way the toggle went.
        toggle.onValueChanged.AddListener(_ => tab.ToogleChanged());
    }

    private static (RankList, RankList, RankList) PodiumRows(GameObject page, bool scoreRow)
    {
        RankList Row(int i)
        {
            // Centres at -420, -595 and -770 with a height of 160 leave gaps of 15; the third row
            // ends at -850, above the list's top edge at -905.
            var go = UiKit.Node(page, "Place" + (i + 1), 0.5f, 1f, 0, -420 - i * 175, RowW, 160);
            var (back, medal) = Podium[i];
            go.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, color = back });
            return RowContent(go, scoreRow, podiumMedal: medal, place: i + 1);
        }
        return (Row(0), Row(1), Row(2));
    }

    private static GameObject List(GameObject page)
    {
        return MenuOverlay.ScrollList(page, "List", 0.5f, 1f, 0, -1375, RowW + 40, 940, spacing: 12, hint: "第4名起的玩家会显示在这里");
    }

    private static Prefab RowTemplate(bool scoreRow) => new(scoreRow ? "ScoreRankRow" : "RankRow", () =>
    {
        var go = new GameObject(scoreRow ? "ScoreRankRow" : "RankRow");
        // The size must be set before RowContent runs, because a star row spaces its two lines by
        // the row's height.
        go.AddComponent<RectTransform>().Place(0.5f, 1f, 0, 0, RowW, 140);
        go.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = true });
        RowContent(go, scoreRow, podiumMedal: null, place: 0);
        return go;
    });

    /// <summary>The five texts of a row; a score row has no star or coin text.</summary>
    private static RankList RowContent(GameObject row, bool scoreRow, Color? podiumMedal, int place)
    {
        var list = row.AddComponent<RankList>();
        // A medal colour marks a podium row, whose number is fixed and written now. A list row
        // leaves the number blank and ignores the place argument.
        if (podiumMedal is { } tint)
        {
            UiKit.Picture(row, "Medal", "medal", 0f, 0.5f, 100, 0, 110, 140, color: tint);
            list.rankNumText = UiKit.Label(row, "Place", place.ToString(), 0f, 0.5f, 100, -26, 90, 60, 40, color: Color.white, bold: true, outline: 3);
        }
        else
            list.rankNumText = UiKit.Label(row, "Place", "", 0f, 0.5f, 100, 0, 150, 100, 56, color: UiKit.Ink, bold: true);
        bool podium = podiumMedal is not null;
        // Podium rows stand there even when nobody holds the place, so the name starts as a
        // placeholder.
        string vacant = podium ? "虚位以待" : "";
        if (scoreRow)
        {
            // Name 200–700 and best score 720–1170 never meet, whatever their length.
            list.nameText = UiKit.Label(row, "Name", vacant, 0f, 0.5f, 200 + 250, 0, 500, 100, 54, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
            list.maxScoreText = UiKit.Label(row, "MaxScore", "", 1f, 0.5f, -275, 0, 450, 100, 48, TextAnchor.MiddleRight, Color.FromBytes(70, 90, 130));
        }
        else
        {
            // Two lines scaled to the row: a height of 140 puts the name 42 below the top and the
            // figures 37.8 above the bottom, a podium row of 160 gives 48 and 43.2. The figures
            // span 200–500, 515–845 and 860–1180, so they stay apart.
            float h = row.GetComponent<RectTransform>()!.sizeDelta.Y;
            list.nameText = UiKit.Label(row, "Name", vacant, 0f, 1f, 200 + 480, -h * 0.3f, 960, 70, 52, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
            list.starNumText = UiKit.Label(row, "Stars", "", 0f, 0f, 200 + 150, h * 0.27f, 300, 60, 38, TextAnchor.MiddleLeft, Grey);
            list.maxScoreText = UiKit.Label(row, "MaxScore", "", 0f, 0f, 200 + 480, h * 0.27f, 330, 60, 38, TextAnchor.MiddleLeft, Grey);
            list.coinNumText = UiKit.Label(row, "Coins", "", 0f, 0f, 200 + 820, h * 0.27f, 320, 60, 38, TextAnchor.MiddleLeft, Grey);
        }
        // Names come from other players: shown as typed, never as colour markup.
        list.nameText.supportRichText = false;
        return list;
    }

    private static (Text place, Text? stars, Text score, Text? coins) OwnRow(GameObject page, bool scoreRow = false)
    {
        var row = UiKit.Node(page, "Own", 0.5f, 0f, 0, 190, RowW + 40, 230);
        row.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced });
        UiKit.Label(row, "Caption", "我的排名", 0f, 0.5f, 160, 45, 260, 70, 44, color: Color.FromBytes(200, 210, 230));
        // Reads as "not ranked" until a place is written over it.
        var place = UiKit.Label(row, "Place", "未上榜", 0f, 0.5f, 160, -40, 280, 90, 60, color: UiKit.Gold, bold: true);
        var light = Color.white;
        if (scoreRow)
        {
            var s = UiKit.Label(row, "MaxScore", "", 0f, 0.5f, 340 + 400, 0, 800, 90, 54, TextAnchor.MiddleLeft, light, bold: true);
            return (place, null, s, null);
        }
        var stars = UiKit.Label(row, "Stars", "", 0f, 0.5f, 340 + 200, 50, 400, 70, 46, TextAnchor.MiddleLeft, light);
        var score = UiKit.Label(row, "MaxScore", "", 0f, 0.5f, 340 + 620, 50, 420, 70, 46, TextAnchor.MiddleLeft, light);
        var coins = UiKit.Label(row, "Coins", "", 0f, 0.5f, 340 + 200, -45, 400, 70, 46, TextAnchor.MiddleLeft, light);
        return (place, stars, score, coins);
    }
}
