using System.Collections;
using System.Globalization;
using Pondrel.Engine;
using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>The hub's requests to the game server and its handling of the answers.</summary>
public sealed partial class GameData
{
    public const string DefaultProvince = "北京市";
    private const string NetworkDownText = "网络断开，请检查一下网络。";

    /// <summary>A login or registration has succeeded in this run.</summary>
    public bool IsLoggedIn { get; private set; }

    /// <summary>
    /// Points the hub at the menu scene's panels and message lines. The menu scene is built anew on
    /// every visit while the hub lives on, so each new menu hands the hub its own objects.
    /// </summary>
    public static void BindStartScene(GameData hub, GameObject menu, GameObject login, Text tips, GameObject bindText, GameObject giftTips, GameObject achievementPoint)
    {
        hub.menuPanel = menu;
        hub.logInPanel = login;
        hub.tips = tips;
        hub.bindAccountText = bindText;
        hub.giftKeyTips = giftTips;
        if (hub.achievementPoint == null) hub.achievementPoint = achievementPoint;
    }

    private string ProvinceOrDefault => string.IsNullOrEmpty(province) ? DefaultProvince : province;

    private bool _reloginQueued;

    private void ConnectFirst()
    {
        if (peer.IsConnected) return;
        peer.Connect(address, port);
        // A new connection acts for nobody until it logs in. After a drop (a server restart, an idle
        // close) sign the account in again first, so the request that follows is not refused.
        if (IsLoggedIn && !_reloginQueued && !string.IsNullOrEmpty(Account))
        {
            _reloginQueued = true;
            peer.SendRequest(0, new Dictionary<short, object?> { [0] = Account });
        }
    }

    /// <summary>Shows the network message instead of sending; true when the request may go.</summary>
    private bool ConnectedOrTell()
    {
        if (peer.IsConnected) return true;
        if (tips is not null)
        {
            tips.text = NetworkDownText;
            tips.gameObject.SetActive(true);
        }
        return false;
    }

    public static void LogIn()
    {
        var h = instance;
        if (h == null || !h.peer.IsConnected) return;
        h.peer.SendRequest(0, new Dictionary<short, object?> { [0] = h.Account });
    }

    public static void AccountRegister()
    {
        var h = instance;
        if (h == null) return;
        h.ConnectFirst();
        if (!h.ConnectedOrTell()) return;
        h.peer.SendRequest(1, new Dictionary<short, object?> { [0] = h.Account });
    }

    public static void CommitToServer()
    {
        var h = instance;
        if (h == null) return;
        h.ConnectFirst();
        var sceneJson = RecordJson.ToJson(h.sceneRecord);
        var dict = new Dictionary<short, object?>();
        var playerJson = RecordJson.ToJson(h.playerData);
        double stars = GetStarNum();
        dict[0] = h.Account;
        dict[1] = sceneJson;
        dict[2] = playerJson;
        dict[3] = RankingValue(stars, h.playerData.maxScore, h.playerData.diamond);
        dict[4] = h.nickName;
        dict[5] = (double)h.playerData.maxScore;
        dict[6] = h.ProvinceOrDefault;
        h.peer.SendRequest(2, dict);
        GetRankData();
    }

    /// <summary>Stars × 10^12 + best score × 10^7 + coins, the one figure the overall list sorts by.</summary>
    public static double RankingValue(double stars, int maxScore, int coins) => stars * 1e12 + maxScore * 1e7 + coins;

    public void UpdateData()
    {
        ConnectFirst();
        peer.SendRequest(3, new Dictionary<short, object?> { [0] = Account });
    }

    public static void GetRankData()
    {
        var h = instance;
        if (h == null) return;
        h.ConnectFirst();
        h.peer.SendRequest(4, new Dictionary<short, object?> { [0] = h.nickName, [1] = h.ProvinceOrDefault });
    }

    public static void BindAccount(string newAccount, string newNickName)
    {
        var h = instance;
        if (h == null) return;
        Debug.Log("开始绑定账号了！");
        h.tempAccount = newAccount;
        h.tempNickName = newNickName;
        h.ConnectFirst();
        if (!h.ConnectedOrTell()) return;
        h.peer.SendRequest(5, new Dictionary<short, object?>
        {
            [0] = h.Account, [1] = h.nickName, [2] = newAccount, [3] = newNickName, [4] = h.province,
        });
    }

    public static void SubmitGiftKey(string giftKey)
    {
        var h = instance;
        if (h == null) return;
        h.ConnectFirst();
        h.peer.SendRequest(6, new Dictionary<short, object?> { [0] = giftKey });
    }

    // ---- accessors -------------------------------------------------------------------------------

    public static void SetAccount(string s) { if (instance != null && !string.IsNullOrEmpty(s)) instance.Account = s; }
    public static void SetNickName(string s) { if (instance != null && !string.IsNullOrEmpty(s)) instance.nickName = s; }
    public static void SetAccountType(int i) { if (instance != null) instance.accountType = i; }
    public static string GetNickName() => instance?.nickName ?? "";
    public static int GetAccountType() => instance?.accountType ?? 0;
    public static string GetTotalRank() => instance?.totalRank ?? "";
    public static string GetScoreRank() => instance?.scoreRank ?? "";
    public static string GetProvinceRank() => instance?.provinceRank ?? "";
    public static long GetSelfRankNumInTotalRank() => instance?.selfRankNumInTotalRank ?? 0;
    public static long GetSelfRankNumInScoreRank() => instance?.selfRankNumInScoreRank ?? 0;
    public static long GetSelfRankNumInProvinceRank() => instance?.selfRankNumInProvinceRank ?? 0;
    public static string GetProvinceName() => instance?.province ?? "";
    public static string GetNewsText() => instance?.newsText ?? "";

    // ---- responses -------------------------------------------------------------------------------

    public static void HandleOperationResponse(short opreationCode, ReceiveResponse response)
    {
        Debug.Log("收到服务器响应，响应id：" + opreationCode + "响应结果：" + response.returnCode);
        var h = instance;
        if (h == null) return;
        try
        {
            h.Handle(opreationCode, response);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
        {
            // A response missing a key or carrying a wrong type ends its handling where it stands.
            Debug.LogError($"响应 {opreationCode} 无法处理：{e.Message}");
        }
    }

    private void Handle(short code, ReceiveResponse response)
    {
        var p = response.parameters;
        bool ok = response.returnCode == 0;
        switch (code)
        {
            case 0:
                _reloginQueued = false;
                if (ok) { IsLoggedIn = true; ChangeStartPanel(1); UpdateData(); }
                else ChangeStartPanel(2);
                break;
            case 1:
                if (ok) { IsLoggedIn = true; ChangeStartPanel(1); UpdateData(); }
                else if (tips is not null) { tips.gameObject.SetActive(true); tips.text = "注册失败，请重试。"; }
                break;
            case 3:
                if (!ok) break;
                RecordJson.Overwrite(TextOf(p[0]), sceneRecord);
                RecordJson.Overwrite(TextOf(p[1]), playerData);
                if (accountType == 1) nickName = "游客" + TextOf(p[2]);
                GetRankData();
                break;
            case 4:
                if (!ok) break;
                totalRank = TextOf(p[0]);
                if (Rank(p[1]) != 1000000) selfRankNumInTotalRank = Rank(p[1]);
                scoreRank = TextOf(p[2]);
                if (Rank(p[3]) != 1000000) selfRankNumInScoreRank = Rank(p[3]);
                if (!p.TryGetValue(4, out var provinceList) || provinceList is null) break;
                provinceRank = TextOf(provinceList);
                if (Rank(p[5]) != 1000000) selfRankNumInProvinceRank = Rank(p[5]);
                break;
            case 5:
                Account = tempAccount;
                nickName = tempNickName;
                UpdateData();
                GetRankData();
                accountType = 2;
                ShowLine(bindAccountText, ok ? "绑定成功" : "账号已存在，已切换账号");
                break;
            case 6:
                if (!ok) { ShowLine(giftKeyTips, "该兑换码不存在"); break; }
                giftKeyTips?.SetActive(true);
                int amount = Convert.ToInt32(p[0], CultureInfo.InvariantCulture);
                playerData.diamond += amount;
                if (amount != 0)
                {
                    SetLine(giftKeyTips, "兑换成功,获得金币" + TextOf(p[0]));
                    CommitToServer();
                    GetRankData();
                }
                else SetLine(giftKeyTips, "该兑换码已被兑换过");
                break;
            case 7:
                if (ok) GetRankData();
                break;
        }
    }

    private static string TextOf(object? v) => v switch
    {
        null => "",
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>Own places must come as 64-bit integers; anything else ends the handling.</summary>
    private static long Rank(object? v) => v is long l ? l : throw new InvalidCastException("own place is not a 64-bit integer");

    private static void ShowLine(GameObject? holder, string text)
    {
        if (holder is null) return;
        holder.SetActive(true);
        SetLine(holder, text);
    }

    private static void SetLine(GameObject? holder, string text)
    {
        var t = holder?.GetComponentInChildren<Text>(true);
        if (t is not null) t.text = text;
    }

    // ---- province and news -----------------------------------------------------------------------

    public IEnumerator GetProvince()
    {
        var url = GameSettings.Current.GeoBase.TrimEnd('/') + "/ws/location/v1/ip?&key=" + Uri.EscapeDataString(GameSettings.Current.GeoKey);
        var request = Runtime.Current.Web.Get(url);
        yield return request;
        if (request.result == WebResult.ConnectionError)
        {
            Debug.Log(LastSegment(url) + ": Error: " + request.error);
            yield break;
        }
        provinceString = request.text.Split('"');
        for (int i = 0; i < provinceString.Length; i++)
            if (provinceString[i] == "province" && i + 2 < provinceString.Length) province = provinceString[i + 2];
        request.Dispose();
    }

    public static void GetNews()
    {
        var h = instance;
        if (h == null) return;
        h.StartCoroutine(h.FetchNews());
    }

    private IEnumerator FetchNews()
    {
        var url = GameSettings.Current.WebBase.TrimEnd('/') + "/8?a=1";
        var request = Runtime.Current.Web.Get(url);
        yield return request;
        if (request.result == WebResult.ConnectionError)
        {
            Debug.Log(LastSegment(url) + ": Error: " + request.error);
            yield break;
        }
        if (!string.IsNullOrEmpty(request.text)) newsText = request.text;
        request.Dispose();
    }

    /// <summary>The last path segment without the query, which may carry a service key.</summary>
    private static string LastSegment(string url)
    {
        var noQuery = url.Split('?')[0];
        int slash = noQuery.LastIndexOf('/');
        return slash >= 0 ? noQuery[(slash + 1)..] : noQuery;
    }
}
