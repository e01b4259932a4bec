using Pondrel.Engine;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game;

/// <summary>
/// The hub's hold on its connection and its account: signing in, signing in again after a drop, waiting
/// with a growing pause between attempts, which answers it still waits for (and for which account), whose
/// records it holds, and what it owes the server. docs/protocol.md draws the states.
/// </summary>
public sealed partial class GameData
{
    private enum Link
    {
        /// <summary>Not signed in: the login card (or the platform driver) starts the next sign-in.</summary>
        Idle,
        /// <summary>Signed in before, a connection attempt is under way.</summary>
        Connecting,
        /// <summary>Connected; the login (or registration) is sent and its answer awaited.</summary>
        SigningIn,
        /// <summary>Signed in on this connection: requests go out.</summary>
        Ready,
        /// <summary>Signed in before, connection lost or login lost: the next attempt starts at <see cref="_retryAt"/>.</summary>
        Waiting,
    }

    /// <summary>A request sent and not answered yet, with the account it was sent for.</summary>
    private sealed record Pending(short Code, double SentAt, string Account, Dictionary<short, object?>? Parameters);

    /// <summary>First pause before reconnecting; it doubles with every failed round up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1;
    public const double MaxRetryDelay = 30;
    /// <summary>A connection that stays up this long counts as healthy again and resets the pause.</summary>
    public const double StableAfter = 20;
    /// <summary>An answer later than this counts as lost: the connection is dropped and built anew.</summary>
    public const double AnswerTimeout = 15;
    /// <summary>Records that fail to arrive usable (refused, malformed, lost) this often are reported to the player.</summary>
    public const int RecordsTriesBeforeMessage = 3;
    /// <summary>Commits refused or lost this often in a row are reported to the player.</summary>
    public const int CommitTriesBeforeMessage = 3;

    public const string NoAnswerText = "服务器没有响应，请稍后重试。";
    public const string RecordsFailedText = "读取存档失败，正在重试……";
    public const string NotSavedText = "进度尚未保存到服务器，正在重试……";
    public const string LockedOutText = "登录失败次数过多，请过几分钟再试。";
    public const string SignedOutText = "登录已失效，请重新登录。";
    public const string BlockedText = "该账号已被停用，进度无法保存到服务器。如有疑问请联系客服。";

    private Link _link = Link.Idle;
    private double _retryDelay = FirstRetryDelay;
    private double _retryAt;
    private double _readySince;
    private readonly List<Pending> _awaiting = new();
    private readonly Queue<(short Code, Dictionary<short, object?> Parameters)> _held = new();
    private bool _ranksOwed, _recordsOwed;
    /// <summary>A sign-in the player asked for while the connection was still coming up.</summary>
    private short? _signInWanted;

    /// <summary>The account the server knows this game as (signed in, or signing in again after a drop); null when signed out.</summary>
    private string? _signedInAs;
    /// <summary>Whose records the shared records are: set only when that account's records were accepted.</summary>
    private string? _recordsOf;
    /// <summary>Menu tests without a server: the records held count as the account's.</summary>
    private bool _localRecords;
    private int _recordsTries;
    private double _recordsRetryAt = double.PositiveInfinity;

    private bool _commitOwed;
    private int _commitFailures;
    private double _commitRetryAt;

    /// <summary>Coins a gift paid while the records of its account were not in hand, added once they are.</summary>
    private (string Account, int Coins)? _giftOwed;

    /// <summary>The game is signed in (or signing in again after a drop) as an account.</summary>
    public bool IsLoggedIn => _signedInAs is not null;

    /// <summary>Whether the records of the account now signed in have arrived and been accepted.</summary>
    public RecordsState Records =>
        _recordsOf is not null && _recordsOf == Account && (_localRecords || _signedInAs == Account) ? RecordsState.Loaded
        : _recordsTries >= RecordsTriesBeforeMessage ? RecordsState.Failed
        : RecordsState.Waiting;

    /// <summary>Levels may be entered (and progress committed) only once the records are in.</summary>
    public static bool RecordsReady => instance?.Records == RecordsState.Loaded;

    /// <summary>Progress the server has not confirmed: a commit owed, or the last one refused or lost.</summary>
    public bool Unsaved => _commitOwed || _commitFailures > 0;

    /// <summary>Connection attempts the hub has started, for tests that count a reconnect loop.</summary>
    public int ConnectAttempts { get; private set; }

    private bool LinkReady => _link == Link.Ready && peer.IsConnected;

    private static double Now => Runtime.Current.Time.realtimeSinceStartup;

    /// <summary>
    /// Before the first sign-in a request starts a connection attempt. After it, reconnecting is the
    /// pause's business: a request must not start a connection a frame.
    /// </summary>
    private void ConnectFirst()
    {
        if (IsLoggedIn || peer.IsConnected) return;
        StartConnect();
    }

    private void StartConnect()
    {
        if (IsLoggedIn) _link = Link.Connecting;
        if (peer.IsConnected)
        {
            LinkUp();
            return;
        }
        ConnectAttempts++;
        peer.Connect(address, port);
    }

    private void SignIn(short code)
    {
        _signInWanted = null;
        _link = Link.SigningIn;
        Send(code, new Dictionary<short, object?> { [Key.LogIn.Account] = Account });
    }

    /// <summary>Hands a request to the connection and remembers that its answer is due, and for whom.</summary>
    private bool Send(short code, Dictionary<short, object?> parameters)
    {
        try
        {
            peer.SendRequest(code, parameters);
        }
        catch (ArgumentException e)
        {
            // Too large or of the wrong kind: logged, and the game goes on as if the server had not answered.
            Debug.LogError($"请求 {code} 无法发送：{e.Message}");
            return false;
        }
        _awaiting.Add(new Pending(code, Now, Account, parameters));
        return true;
    }

    private void SendWhenReady(short code, Dictionary<short, object?> parameters)
    {
        if (LinkReady || !IsLoggedIn) Send(code, parameters);
        else if (_held.Count < 16) _held.Enqueue((code, parameters));
    }

    private bool Awaiting(short code) => _awaiting.Exists(a => a.Code == code);

    /// <summary>Tests of the menu without a server: the records the hub holds count as the account's.</summary>
    internal void TakeLocalRecordsAsLoaded()
    {
        _recordsOf = Account;
        _localRecords = true;
    }

    /// <summary>Tests that hand the hub a records answer directly: the game counts as signed in as its account.</summary>
    internal void TakeSignedIn() => _signedInAs = Account;

    /// <summary>Tests that hand the hub an answer directly first say it was asked for.</summary>
    internal void ExpectAnswer(short code) => _awaiting.Add(new Pending(code, Now, Account, null));

    /// <summary>
    /// Takes the oldest request of that kind off the list of answers due (a server answers one kind in the
    /// order asked); null when nothing of that kind was asked.
    /// </summary>
    private Pending? Answered(short code)
    {
        int i = _awaiting.FindIndex(a => a.Code == code);
        if (i < 0) return null;
        var p = _awaiting[i];
        _awaiting.RemoveAt(i);
        return p;
    }

    /// <summary>Once a frame, before the connection delivers: time-outs, pauses, records retries.</summary>
    private void TickLink()
    {
        double now = Now;
        if (_awaiting.Count > 0 && now - _awaiting[0].SentAt > AnswerTimeout)
        {
            var late = _awaiting[0].Code;
            Debug.LogWarning($"服务器 {address}:{port} 对请求 {late} 超过 {AnswerTimeout:0} 秒没有响应，重新连接");
            if (late is OperationCode.LogIn or OperationCode.Register) ShowTips(NoAnswerText);
            peer.Disconnect();
        }
        if (_link == Link.Waiting && now >= _retryAt)
            StartConnect();
        if (_link == Link.Ready && now - _readySince > StableAfter)
            _retryDelay = FirstRetryDelay;
        if (now >= _recordsRetryAt)
            UpdateData();
        TickReceipts();
    }

    /// <summary>The connection is up: after a drop the hub signs the account in again before anything else.</summary>
    internal void LinkUp()
    {
        // A sign-in the player asked for meanwhile (a platform account, say) goes in place of the plain login.
        if (_signInWanted is { } code) SignIn(code);
        else if (IsLoggedIn && _link is Link.Connecting or Link.Waiting) SignIn(OperationCode.LogIn);
    }

    /// <summary>The connection is gone: what was awaited is lost, so what it carried is owed again.</summary>
    internal void LinkLost(Exception reason)
    {
        Debug.Log($"连接断开：{address}:{port}：{reason.Message}");
        bool recordsLost = _recordsOwed;
        bool commitLost = false;
        foreach (var a in _awaiting)
        {
            if (a.Code == OperationCode.Commit) commitLost = true;
            else if (a.Code == OperationCode.Rankings) _ranksOwed = true;
            else if (a.Code == OperationCode.Data && a.Account == Account) recordsLost = true;
        }
        _awaiting.Clear();
        _receiptsInFlight.Clear();
        if (!IsLoggedIn)
        {
            _link = Link.Idle;
            if (_signInWanted is not null)
            {
                // The player pressed to sign in and the connection could not be made: now they are told.
                _signInWanted = null;
                ShowTips(NetworkDownText);
            }
            return;
        }
        if (commitLost) CommitFailed("连接断开，提交没有回音");
        // Records asked for and never answered count as a failed try, as a refused or broken answer does.
        if (recordsLost && Records != RecordsState.Loaded) RecordsUnusable("连接断开，存档没有送到");
        _link = Link.Waiting;
        _retryAt = Math.Max(Now + _retryDelay, _retryAt);
        _retryDelay = Math.Min(_retryDelay * 2, MaxRetryDelay);
    }

    private void SignInAnswered(Pending asked, short returnCode)
    {
        if (asked.Account != Account)
        {
            // The player switched accounts while this one was on its way; the newer sign-in decides.
            Debug.Log("登录响应属于先前的账号，已忽略");
            return;
        }
        if (returnCode == ReturnCode.Ok)
        {
            bool anotherAccount = _signedInAs != Account;
            if (anotherAccount) _retryDelay = FirstRetryDelay;
            _signedInAs = Account;
            _link = Link.Ready;
            _readySince = Now;
            ChangeStartPanel(1);
            // Signed in again with this account's records in hand: they are newer than the server's, so
            // what is owed goes out and nothing is loaded over them. Any other account loads its own.
            if (_recordsOf != Account)
            {
                // What was owed belonged to the records held, another account's; a failed try of this
                // account's records still counts after a mere reconnect.
                _commitOwed = false;
                _commitFailures = 0;
                if (anotherAccount) _recordsTries = 0;
                UpdateData();
            }
            SendOwed();
            while (_held.TryDequeue(out var r)) Send(r.Code, r.Parameters);
            return;
        }
        if (returnCode == ReturnCode.ServerError && IsLoggedIn)
        {
            // The server could not look the account up: try again after the pause.
            peer.Disconnect();
            return;
        }
        if (IsLoggedIn)
        {
            // Signing in again was refused (locked out, or the id is gone): the game is signed out. Nothing
            // is committed and no records count as loaded until a sign-in succeeds; the records of this
            // account and what it owes stay, in case that account signs in again.
            Debug.LogWarning("重新登录被拒绝，返回码 " + returnCode);
            _signedInAs = null;
            _held.Clear();
            ShowTips(returnCode == ReturnCode.LockedOut ? LockedOutText : SignedOutText);
        }
        _link = Link.Idle;
        if (asked.Code == OperationCode.LogIn) ChangeStartPanel(2);
        else ShowTips(returnCode == ReturnCode.LockedOut ? LockedOutText : "注册失败，请重试。");
    }

    private void CommitAnswered(short returnCode, Dictionary<short, object?> answer)
    {
        // 12: stored, only a receipt for a level file the server does not know was dropped; 16 likewise a score run's.
        if (returnCode is ReturnCode.Ok or ReturnCode.UnknownLevelFile or ReturnCode.RunRefused)
        {
            _commitFailures = 0;
            _commitRetryAt = 0;
            if (returnCode == ReturnCode.RunRefused) Say(RunRefusedText);
            return;
        }
        if (returnCode is ReturnCode.CoinsUnaccounted or ReturnCode.ImpossibleRecords)
        {
            // Not a failure to save that sending again would mend.
            _commitFailures = 0;
            _commitRetryAt = 0;
            CommitRefused(returnCode, answer);
            return;
        }
        if (returnCode == ReturnCode.ProgressBackwards)
        {
            // Not a failure to save: the server holds more, and its records come in place of these.
            _commitFailures = 0;
            _commitRetryAt = 0;
            ProgressRefused();
            return;
        }
        if (returnCode == ReturnCode.AccountBlocked)
        {
            // Retrying changes nothing until an operator lifts the block; the next change of progress asks again.
            _commitFailures = 0;
            _commitRetryAt = 0;
            Debug.LogWarning("提交被拒绝：账号已被停用");
            Say(BlockedText);
            return;
        }
        CommitFailed("返回码 " + returnCode);
        if (returnCode == ReturnCode.NotLoggedIn && _link == Link.Ready)
        {
            // The connection lost its login without closing: sign in again once the pause is over, the commit follows.
            _link = Link.Waiting;
            _retryAt = _commitRetryAt;
        }
        else if (returnCode == ReturnCode.ServerError)
        {
            peer.Disconnect();
        }
    }

    /// <summary>
    /// A commit was refused or its answer lost: it is owed again, sent after a pause that doubles with
    /// every failure in a row, and after a few the player is told that the progress is not saved.
    /// </summary>
    private void CommitFailed(string why)
    {
        _commitOwed = true;
        _ranksOwed = true;
        _commitFailures++;
        Debug.LogWarning($"提交未成功（第 {_commitFailures} 次）：{why}");
        _commitRetryAt = Now + Math.Min(FirstRetryDelay * Math.Pow(2, _commitFailures - 1), MaxRetryDelay);
        if (_commitFailures == CommitTriesBeforeMessage) ShowTips(NotSavedText);
    }

    private void RecordsUnusable(string why)
    {
        _recordsTries++;
        Debug.LogError($"存档不可用（第 {_recordsTries} 次）：{why}");
        if (Records == RecordsState.Failed) ShowTips(RecordsFailedText);
        _recordsRetryAt = Now + Math.Min(FirstRetryDelay * Math.Pow(2, _recordsTries), MaxRetryDelay);
    }

    /// <summary>The retry button beside the failure text: ask again now, with a fresh count of tries.</summary>
    public static void RetryRecords()
    {
        var h = instance;
        if (h == null || h.Records == RecordsState.Loaded) return;
        h._recordsTries = 0;
        h._retryDelay = FirstRetryDelay;
        if (h._link == Link.Waiting) h._retryAt = Now;
        h.UpdateData();
    }

    private void ShowTips(string text)
    {
        if (tips is null) return;
        tips.text = text;
        tips.gameObject.SetActive(true);
    }

    /// <summary>Owed requests go out as soon as the connection is signed in (a refused commit after its pause).</summary>
    private void SendOwed()
    {
        if (!LinkReady) return;
        if (_recordsOwed) UpdateData();
        if (_giftOwed is { } gift && gift.Account == Account && Records == RecordsState.Loaded)
        {
            _giftOwed = null;
            playerData.diamond = Figures.Add(playerData.diamond, gift.Coins);
            _commitOwed = true;
        }
        if (_commitOwed && Records == RecordsState.Loaded && Now >= _commitRetryAt) CommitToServer();
        if (_ranksOwed && !Awaiting(OperationCode.Rankings)) GetRankData();
    }
}
