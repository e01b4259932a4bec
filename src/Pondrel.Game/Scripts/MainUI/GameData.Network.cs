using System.Collections;
using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;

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
            peer.SendRequest(OperationCode.LogIn, new Dictionary<short, object?> { [Key.LogIn.Account] = Account });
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
        h.peer.SendRequest(OperationCode.LogIn, new Dictionary<short, object?> { [Key.LogIn.Account] = h.Account });
    }

    public static void AccountRegister()
    {
        var h = instance;
        if (h == null) return;
        h.ConnectFirst();
        if (!h.ConnectedOrTell()) return;
        h.peer.SendRequest(OperationCode.Register, new Dictionary<short, object?> { [Key.Register.Account] = h.Account });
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
        dict[Key.Commit.Account] = h.Account;
        dict[Key.Commit.SceneRecord] = sceneJson;
        dict[Key.Commit.PlayerData] = playerJson;
        dict[Key.Commit.RankingValue] = RankingValue.Compose(stars, h.playerData.maxScore, h.playerData.diamond);
        dict[Key.Commit.NickName] = h.nickName;
        dict[Key.Commit.BestScore] = (double)h.playerData.maxScore;
        dict[Key.Commit.Province] = h.ProvinceOrDefault;
        h.peer.SendRequest(OperationCode.Commit, dict);
        GetRankData();
    }

    public void UpdateData()
    {
        ConnectFirst();
        peer.SendRequest(OperationCode.Data, new Dictionary<short, object?> { [Key.Data.Account] = Account });
    }

    public static void GetRankData()
    {
        var h = instance;
        if (h == null) return;
        h.ConnectFirst();
        h.peer.SendRequest(OperationCode.Rankings, new Dictionary<short, object?>
        {
            [Key.Rankings.NickName] = h.nickName, [Key.Rankings.Province] = h.ProvinceOrDefault,
        });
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
        h.peer.SendRequest(OperationCode.Bind, new Dictionary<short, object?>
        {
            [Key.Bind.Account] = h.Account, [Key.Bind.NickName] = h.nickName,
            [Key.Bind.NewAccount] = newAccount, [Key.Bind.NewNickName] = newNickName, [Key.Bind.Province] = h.province,
        });
    }

    public static void SubmitGiftKey(string giftKey)
    {
        var h = instance;
        if (h == null) return;
        h.ConnectFirst();
        h.peer.SendRequest(OperationCode.GiftCode, new Dictionary<short, object?> { [Key.GiftCode.Code] = giftKey });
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
        bool ok = response.returnCode == ReturnCode.Ok;
        switch (code)
        {
            case OperationCode.LogIn:
                _reloginQueued = false;
                if (ok) { IsLoggedIn = true; ChangeStartPanel(1); UpdateData(); }
                else ChangeStartPanel(2);
                break;
            case OperationCode.Register:
                if (ok) { IsLoggedIn = true; ChangeStartPanel(1); UpdateData(); }
                else if (tips is not null) { tips.gameObject.SetActive(true); tips.text = "注册失败，请重试。"; }
                break;
            case OperationCode.Data:
                if (!ok) break;
                RecordJson.Overwrite(TextOf(p[Key.DataAnswer.SceneRecord]), sceneRecord);
                RecordJson.Overwrite(TextOf(p[Key.DataAnswer.PlayerData]), playerData);
                if (accountType == 1) nickName = "游客" + TextOf(p[Key.DataAnswer.GuestNumber]);
                GetRankData();
                break;
            case OperationCode.Rankings:
                if (!ok) break;
                totalRank = TextOf(p[Key.RankingsAnswer.TotalList]);
                KeepPlace(p[Key.RankingsAnswer.OwnTotalPlace], ref selfRankNumInTotalRank);
                scoreRank = TextOf(p[Key.RankingsAnswer.ScoreList]);
                KeepPlace(p[Key.RankingsAnswer.OwnScorePlace], ref selfRankNumInScoreRank);
                if (!p.TryGetValue(Key.RankingsAnswer.ProvinceList, out var provinceList) || provinceList is null) break;
                provinceRank = TextOf(provinceList);
                KeepPlace(p[Key.RankingsAnswer.OwnProvincePlace], ref selfRankNumInProvinceRank);
                break;
            case OperationCode.Bind:
                Account = tempAccount;
                nickName = tempNickName;
                UpdateData();
                GetRankData();
                accountType = 2;
                ShowLine(bindAccountText, ok ? "绑定成功" : "账号已存在，已切换账号");
                break;
            case OperationCode.GiftCode:
                if (!ok) { ShowLine(giftKeyTips, "该兑换码不存在"); break; }
                giftKeyTips?.SetActive(true);
                object? amountValue = p[Key.GiftCodeAnswer.Amount];
                int amount = Convert.ToInt32(amountValue, CultureInfo.InvariantCulture);
                playerData.diamond += amount;
                if (amount != 0)
                {
                    SetLine(giftKeyTips, "兑换成功,获得金币" + TextOf(amountValue));
                    CommitToServer();
                    GetRankData();
                }
                else SetLine(giftKeyTips, "该兑换码已被兑换过");
                break;
            case OperationCode.RankRefresh:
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

    /// <summary>
    /// Own places must come as 64-bit integers; anything else ends the handling. "Not in this list" leaves
    /// the place shown before.
    /// </summary>
    private static void KeepPlace(object? v, ref long place)
    {
        long reported = v is long l ? l : throw new InvalidCastException("own place is not a 64-bit integer");
        if (reported != ProtocolInfo.Unranked) place = reported;
    }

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
