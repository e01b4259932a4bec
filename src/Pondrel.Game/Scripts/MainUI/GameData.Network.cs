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
    public const string DefaultProvince = ServerDefaults.Province;
    private const string NetworkDownText = "网络断开，请检查一下网络。";
    public const string CoinsFullText = "金币已达上限，无法兑换";
    public const string GiftWaitText = "正在读取存档，请稍后再兑换";
    public const string BindFailedText = "绑定失败，请稍后重试。";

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
        // Unlike the five references above, which every call replaces, this one is filled only
        // while the hub has none.
        if (hub.achievementPoint == null) hub.achievementPoint = achievementPoint;
    }

    public const string RecordsWaitText = "正在读取存档，读取完成后才能继续";
    public const string RecordsFailedWaitText = "存档读取失败，请点击“重试”";

    /// <summary>
    /// Every action that changes the records waits for them, as the levels do: true when it may go on;
    /// otherwise the player is told why on <paramref name="line"/> (the menu's message line when null).
    /// </summary>
    public static bool RecordsReadyOrSay(Text? line = null)
    {
        if (RecordsReady) return true;
        var h = instance;
        string text = h?.Records == RecordsState.Failed ? RecordsFailedWaitText : RecordsWaitText;
        VigourRules.ShowTips(line ?? h?.tips, text);
        return false;
    }

    /// <summary>
    /// Commits and rankings requests use this, so they carry a province name even before
    /// GetProvince has found one.
    /// </summary>
    private string ProvinceOrDefault => string.IsNullOrEmpty(province) ? DefaultProvince : province;

    /// <summary>Shows the network message instead of sending; true when the request may go.</summary>
    private bool ConnectedOrTell()
    {
        // Tests the connection alone, not the sign-in, so the login and registration themselves
        // can pass.
        if (peer.IsConnected) return true;
        if (tips is not null)
        {
            tips.text = NetworkDownText;
            tips.gameObject.SetActive(true);
        }
        return false;
    }

    /// <summary>
    /// Needs a connection that is already up and does not start one. The answer reaches
    /// SignInAnswered, which asks for the records on success or switches the start panel when the
    /// login is refused.
    /// </summary>
    public static void LogIn()
    {
        var h = instance;
        if (h == null || !h.peer.IsConnected) return;
        h.SignIn(OperationCode.LogIn);
    }

    /// <summary>
    /// The guest button and a platform sign-in. With the connection still coming up (the first press after
    /// a time-out, say) the registration goes out as soon as it is up; the player hears of the network only
    /// when the attempt fails.
    /// </summary>
    public static void AccountRegister()
    {
        var h = instance;
        if (h == null) return;
        h.ConnectFirst();
        if (h.peer.IsConnected)
        {
            h.SignIn(OperationCode.Register);
            return;
        }
        h._signInWanted = OperationCode.Register;
    }

    /// <summary>
    /// Sends the player's records. Nothing goes out until the records of the signed-in account have
    /// arrived and been accepted: before that the hub holds first-run or another account's values, and
    /// sending them would overwrite the player's real progress. While the connection is down or signing
    /// in again, the commit is owed and goes out (with whatever the records then hold) after the login.
    /// </summary>
    public static void CommitToServer()
    {
        var h = instance;
        if (h == null) return;
        if (h.Records != RecordsState.Loaded)
        {
            Debug.Log("存档尚未读取，不提交");
            return;
        }
        if (!h.LinkReady || Now < h._commitRetryAt)
        {
            h._commitOwed = true;
            h._ranksOwed = true;
            h.ConnectFirst();
            return;
        }
        h._commitOwed = false;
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
        h.AttachReceipts(dict);
        h.AttachScoreRuns(dict);
        if (!h.Send(OperationCode.Commit, dict)) return;
        h.ReceiptsSent();
        h.ScoreRunsSent();
        GetRankData();
    }

    public void UpdateData()
    {
        _recordsRetryAt = double.PositiveInfinity;
        if (Records == RecordsState.Loaded)
        {
            // This account's records are in hand and newer than the server's: nothing is loaded over them.
            _recordsOwed = false;
            return;
        }
        if (!LinkReady)
        {
            _recordsOwed = true;
            ConnectFirst();
            return;
        }
        // One records request at a time: an answer does not name its account, so with an older request
        // (another account's, after a bind) still out, the next waits until that one is answered or lost.
        _recordsOwed = Awaiting(OperationCode.Data);
        if (_recordsOwed) return;
        Send(OperationCode.Data, new Dictionary<short, object?> { [Key.Data.Account] = Account });
    }

    /// <summary>
    /// Asks for the rankings. Refreshes are merged: with one request on its way, a further one waits for its
    /// answer and goes once, however many were asked for meanwhile.
    /// </summary>
    public static void GetRankData()
    {
        var h = instance;
        if (h == null) return;
        if (!h.LinkReady || h.Awaiting(OperationCode.Rankings))
        {
            h._ranksOwed = true;
            h.ConnectFirst();
            return;
        }
        h._ranksOwed = false;
        h.Send(OperationCode.Rankings, new Dictionary<short, object?>
        {
            [Key.Rankings.NickName] = h.nickName, [Key.Rankings.Province] = h.ProvinceOrDefault,
        });
    }

    /// <summary>
    /// The new name and account wait in the temp fields until the bind answer arrives, when Handle
    /// makes them current. If the connection is up but the renewed sign-in is unfinished,
    /// SendWhenReady holds the request until that succeeds.
    /// </summary>
    public static void BindAccount(string newAccount, string newNickName)
    {
        var h = instance;
        if (h == null) return;
        Debug.Log("开始绑定账号了！");
        h.tempAccount = newAccount;
        h.tempNickName = newNickName;
        h.ConnectFirst();
        if (!h.ConnectedOrTell()) return;
        h.SendWhenReady(OperationCode.Bind, new Dictionary<short, object?>
        {
            [Key.Bind.Account] = h.Account, [Key.Bind.NickName] = h.nickName,
            [Key.Bind.NewAccount] = newAccount, [Key.Bind.NewNickName] = newNickName, [Key.Bind.Province] = h.province,
        });
    }

    /// <summary>
    /// Sends a gift code. Like a level, it waits for the account's records: coins added to first-run values
    /// would be overwritten by the records arriving, and the code would be spent for nothing.
    /// </summary>
    public static void SubmitGiftKey(string giftKey)
    {
        var h = instance;
        if (h == null) return;
        if (h.Records != RecordsState.Loaded)
        {
            ShowLine(h.giftKeyTips, GiftWaitText);
            return;
        }
        h.ConnectFirst();
        h.SendWhenReady(OperationCode.GiftCode, new Dictionary<short, object?> { [Key.GiftCode.Code] = giftKey });
    }

    // ---- accessors -------------------------------------------------------------------------------

    public static void SetAccount(string s) { if (instance != null && !string.IsNullOrEmpty(s)) instance.Account = s; }
    /// <summary>
    /// Null or empty input is ignored, so the name already held stays.
    /// </summary>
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
        if (h.Answered(opreationCode) is not { } asked)
        {
            // Only the rank refresh comes unasked; any other answer to nothing sent is a server fault.
            if (opreationCode == OperationCode.RankRefresh && h.LinkReady && response.returnCode == ReturnCode.Ok) GetRankData();
            else Debug.LogWarning("忽略未请求的响应：" + opreationCode);
            return;
        }
        try
        {
            h.Handle(asked, response);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
        {
            // A response missing a key or carrying a wrong type ends its handling where it stands.
            Debug.LogError($"响应 {opreationCode} 无法处理：{e.Message}");
        }
    }

    private void Handle(Pending asked, ReceiveResponse response)
    {
        short code = asked.Code;
        var p = response.parameters;
        bool ok = response.returnCode == ReturnCode.Ok;
        switch (code)
        {
            case OperationCode.LogIn:
            case OperationCode.Register:
                SignInAnswered(asked, response.returnCode);
                break;
            case OperationCode.Commit:
                ReceiptsAnswered(response.returnCode);
                ScoreRunsAnswered(response.returnCode);
                // A commit of an account the game is no longer says nothing about this one's progress.
                if (asked.Account == Account) CommitAnswered(response.returnCode, response.parameters);
                break;
            case OperationCode.Data:
                RecordsAnswered(asked, response);
                break;
            case OperationCode.Rankings:
                if (!ok) break;
                totalRank = ServerText.Take(p[Key.RankingsAnswer.TotalList], ServerText.MaxRankList) ?? totalRank;
                KeepPlace(p[Key.RankingsAnswer.OwnTotalPlace], ref selfRankNumInTotalRank);
                scoreRank = ServerText.Take(p[Key.RankingsAnswer.ScoreList], ServerText.MaxRankList) ?? scoreRank;
                KeepPlace(p[Key.RankingsAnswer.OwnScorePlace], ref selfRankNumInScoreRank);
                if (!p.TryGetValue(Key.RankingsAnswer.ProvinceList, out var provinceList) || provinceList is null) break;
                provinceRank = ServerText.Take(provinceList, ServerText.MaxRankList) ?? provinceRank;
                KeepPlace(p[Key.RankingsAnswer.OwnProvincePlace], ref selfRankNumInProvinceRank);
                break;
            case OperationCode.RunSeed:
                RunSeedAnswered(asked, response);
                break;
            case OperationCode.Bind:
                BindAnswered(asked, response.returnCode);
                break;
            case OperationCode.GiftCode:
                if (response.returnCode == ReturnCode.CoinsWouldOverflow) { ShowLine(giftKeyTips, CoinsFullText); break; }
                if (!ok) { ShowLine(giftKeyTips, "该兑换码不存在"); break; }
                giftKeyTips?.SetActive(true);
                object? amountValue = p[Key.GiftCodeAnswer.Amount];
                int amount = Convert.ToInt32(amountValue, CultureInfo.InvariantCulture);
                if (amount < 0) throw new OverflowException("negative gift amount");
                if (amount != 0 && (asked.Account != Account || Records != RecordsState.Loaded))
                {
                    // Paid while the records of that account are not in hand: the coins wait for them, so the
                    // records arriving never overwrite a paid gift.
                    int before = _giftOwed is { } g && g.Account == asked.Account ? g.Coins : 0;
                    _giftOwed = (asked.Account, Figures.Add(before, amount));
                    SetLine(giftKeyTips, "兑换成功,获得金币" + amount.ToString(CultureInfo.InvariantCulture));
                    break;
                }
                playerData.diamond = Figures.Add(playerData.diamond, amount);
                if (amount != 0)
                {
                    SetLine(giftKeyTips, "兑换成功,获得金币" + amount.ToString(CultureInfo.InvariantCulture));
                    CommitToServer();
                    GetRankData();
                }
                else SetLine(giftKeyTips, "该兑换码已被兑换过");
                break;
        }
    }

    private void RecordsAnswered(Pending asked, ReceiveResponse response)
    {
        var p = response.parameters;
        // The answer to what was asked for this account: a retry after a bad one waits for its pause.
        if (asked.Account == Account) _recordsOwed = false;
        if (asked.Account != Account || _signedInAs != Account)
        {
            // Asked for an account the game no longer is (a bind or a sign-in overtook it): never this one's records.
            Debug.LogWarning("存档响应属于另一个账号，已忽略");
            return;
        }
        if (Records == RecordsState.Loaded)
        {
            // A second answer to the same account's records (two sign-ins crossed): the game has moved on since.
            Debug.Log("存档已读取，忽略重复的存档响应");
            return;
        }
        if (response.returnCode != ReturnCode.Ok)
        {
            RecordsUnusable("返回码 " + response.returnCode);
            return;
        }
        p.TryGetValue(Key.DataAnswer.SceneRecord, out var scene);
        p.TryGetValue(Key.DataAnswer.PlayerData, out var player);
        if (RecordCheck.Problem(scene, player) is { } problem)
        {
            RecordsUnusable(problem);
            return;
        }
        RecordJson.Overwrite((string)scene!, sceneRecord);
        RecordJson.Overwrite((string)player!, playerData);
        _recordsOf = Account;
        _recordsTries = 0;
        _recordsRetryAt = double.PositiveInfinity;
        if (accountType == 1)
        {
            p.TryGetValue(Key.DataAnswer.GuestNumber, out var number);
            if (ServerText.GuestNumber(number) is { } guest) nickName = "游客" + guest;
            else Debug.LogWarning("游客编号不可用，已忽略");
        }
        GetRankData();
    }

    /// <summary>
    /// 0: the account's row now carries the new id, so the records held are its records. 6: the connection
    /// switched to an existing account, whose records are loaded. Anything else changes nothing: the
    /// server did not switch.
    /// </summary>
    private void BindAnswered(Pending asked, short returnCode)
    {
        if (returnCode is not (ReturnCode.Ok or ReturnCode.AccountExists))
        {
            Debug.LogWarning("绑定被拒绝，返回码 " + returnCode);
            ShowLine(bindAccountText, returnCode == ReturnCode.LockedOut ? LockedOutText : BindFailedText);
            return;
        }
        string old = asked.Account;
        string newAccount = asked.Parameters?[Key.Bind.NewAccount] as string ?? tempAccount;
        string newNick = asked.Parameters?[Key.Bind.NewNickName] as string ?? tempNickName;
        bool carried = returnCode == ReturnCode.Ok && _recordsOf == old && Account == old;
        Account = newAccount;
        nickName = newNick;
        accountType = 2;
        if (_signedInAs == old) _signedInAs = newAccount;
        if (carried) _recordsOf = newAccount;
        else
        {
            // Another account's records are about to arrive: nothing is committed until they have, and what
            // the old account owed is not sent to this one.
            _commitOwed = false;
            _commitFailures = 0;
            _recordsTries = 0;
        }
        UpdateData();
        GetRankData();
        ShowLine(bindAccountText, returnCode == ReturnCode.Ok ? "绑定成功" : "账号已存在，已切换账号");
    }

    /// <summary>
    /// Own places must come as 64-bit integers; anything else ends the handling. "Not in this list" leaves
    /// the place shown before. The server counts places without a cap, so a place past the "not in this
    /// list" mark is a real one and is kept.
    /// </summary>
    private static void KeepPlace(object? v, ref long place)
    {
        long reported = v is long l ? l : throw new InvalidCastException("own place is not a 64-bit integer");
        if (reported == ProtocolInfo.Unranked) return;
        if (reported < 1) Debug.LogWarning("名次超出范围，已忽略：" + reported);
        else place = reported;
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
        var url = GameSettings.Current.GeoBase.TrimEnd('/') + WebPaths.Location + "?&key=" + Uri.EscapeDataString(GameSettings.Current.GeoKey);
        var request = Runtime.Current.Web.Get(url);
        yield return request;
        if (request.result == WebResult.ConnectionError)
        {
            Debug.Log(LastSegment(url) + ": Error: " + request.error);
            yield break;
        }
        provinceString = request.text.Split('"');
        for (int i = 0; i < provinceString.Length; i++)
            if (provinceString[i] == "province" && i + 2 < provinceString.Length)
            {
                // It goes with every commit and into the rank panel: an overlong one is refused.
                if (ServerText.Take(provinceString[i + 2], ServerText.MaxName) is { } name) province = name;
                else Debug.LogWarning("省份名称过长，已忽略");
            }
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
        var url = GameSettings.Current.WebBase.TrimEnd('/') + WebPaths.News + WebPaths.NewsQuery;
        var request = Runtime.Current.Web.Get(url);
        yield return request;
        if (request.result == WebResult.ConnectionError)
        {
            Debug.Log(LastSegment(url) + ": Error: " + request.error);
            yield break;
        }
        if (!string.IsNullOrEmpty(request.text))
        {
            if (ServerText.Take(request.text, ServerText.MaxNews) is { } news) newsText = news;
            else Debug.LogWarning("公告过长，已忽略");
        }
        request.Dispose();
    }

    /// <summary>The last path segment without the query, which may carry a service key.</summary>
    private static string LastSegment(string url)
    {
        // The query is cut first, so a slash inside it cannot be taken for the last one: a path
        // ending in /v1/ip?&key=abc gives ip.
        var noQuery = url.Split('?')[0];
        int slash = noQuery.LastIndexOf('/');
        return slash >= 0 ? noQuery[(slash + 1)..] : noQuery;
    }
}
