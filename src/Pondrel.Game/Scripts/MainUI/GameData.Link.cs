using Pondrel.Engine;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game;

/// <summary>
/// The hub's hold on its connection: signing in, signing in again after a drop, waiting with a growing
/// pause between attempts, knowing which answers it still waits for, and what it owes the server.
/// </summary>
public sealed partial class GameData
{
    private enum Link
    {
        /// <summary>No sign-in has succeeded yet: the login card drives the first one.</summary>
        Idle,
        /// <summary>A connection attempt is under way.</summary>
        Connecting,
        /// <summary>Connected; the login (or registration) is sent and its answer awaited.</summary>
        SigningIn,
        /// <summary>Signed in on this connection: requests go out.</summary>
        Ready,
        /// <summary>Signed in before, connection lost: the next attempt starts at <see cref="_retryAt"/>.</summary>
        Waiting,
    }

    /// <summary>First pause before reconnecting; it doubles with every failed round up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1;
    public const double MaxRetryDelay = 30;
    /// <summary>A connection that stays up this long counts as healthy again and resets the pause.</summary>
    public const double StableAfter = 20;
    /// <summary>An answer later than this counts as lost: the connection is dropped and built anew.</summary>
    public const double AnswerTimeout = 15;
    /// <summary>Records that arrive unusable are asked for this often before the player is told.</summary>
    public const int RecordsTriesBeforeMessage = 3;

    public const string NoAnswerText = "服务器没有响应，请稍后重试。";
    public const string RecordsFailedText = "读取存档失败，正在重试……";

    private Link _link = Link.Idle;
    private short _signInCode = OperationCode.LogIn;
    private double _retryDelay = FirstRetryDelay;
    private double _retryAt;
    private double _readySince;
    private readonly List<(short Code, double SentAt)> _awaiting = new();
    private readonly Queue<(short Code, Dictionary<short, object?> Parameters)> _held = new();
    private bool _commitOwed, _ranksOwed, _recordsOwed;
    private int _recordsTries;
    private double _recordsRetryAt = double.PositiveInfinity;

    /// <summary>A login or registration has succeeded in this run.</summary>
    public bool IsLoggedIn { get; private set; }

    /// <summary>Whether the signed-in account's records have arrived and been accepted.</summary>
    public RecordsState Records { get; private set; } = RecordsState.Waiting;

    /// <summary>Levels may be entered (and progress committed) only once the records are in.</summary>
    public static bool RecordsReady => instance?.Records == RecordsState.Loaded;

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
        _signInCode = code;
        _link = Link.SigningIn;
        Send(code, new Dictionary<short, object?> { [Key.LogIn.Account] = Account });
    }

    /// <summary>Hands a request to the connection and remembers that its answer is due.</summary>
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
        _awaiting.Add((code, Now));
        return true;
    }

    private void SendWhenReady(short code, Dictionary<short, object?> parameters)
    {
        if (LinkReady || !IsLoggedIn) Send(code, parameters);
        else if (_held.Count < 16) _held.Enqueue((code, parameters));
    }

    /// <summary>Tests of the menu without a server: the records the hub holds count as the account's.</summary>
    internal void TakeLocalRecordsAsLoaded() => Records = RecordsState.Loaded;

    /// <summary>Tests that hand the hub an answer directly first say it was asked for.</summary>
    internal void ExpectAnswer(short code) => _awaiting.Add((code, Now));

    /// <summary>Takes the answer off the list of answers due; false when nothing of that kind was asked.</summary>
    private bool Answered(short code)
    {
        int i = _awaiting.FindIndex(a => a.Code == code);
        if (i < 0) return false;
        _awaiting.RemoveAt(i);
        return true;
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
        if (IsLoggedIn && _link is Link.Connecting or Link.Waiting) SignIn(OperationCode.LogIn);
    }

    /// <summary>The connection is gone: what was awaited is lost, so what it carried is owed again.</summary>
    internal void LinkLost(Exception reason)
    {
        Debug.Log($"连接断开：{address}:{port}：{reason.Message}");
        foreach (var (code, _) in _awaiting)
        {
            if (code == OperationCode.Commit) _commitOwed = true;
            else if (code == OperationCode.Rankings) _ranksOwed = true;
            else if (code == OperationCode.Data) _recordsOwed = true;
        }
        _awaiting.Clear();
        _receiptsInFlight.Clear();
        if (!IsLoggedIn)
        {
            _link = Link.Idle;
            return;
        }
        _link = Link.Waiting;
        _retryAt = Now + _retryDelay;
        _retryDelay = Math.Min(_retryDelay * 2, MaxRetryDelay);
    }

    private void SignInAnswered(short code, short returnCode)
    {
        bool again = IsLoggedIn && Records == RecordsState.Loaded;
        if (returnCode == ReturnCode.Ok)
        {
            IsLoggedIn = true;
            _link = Link.Ready;
            _readySince = Now;
            ChangeStartPanel(1);
            // Signed in again with the records in hand: they are newer than the server's, so what is
            // owed goes out and nothing is loaded over them.
            if (!again) UpdateData();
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
        _link = IsLoggedIn ? Link.Ready : Link.Idle;
        if (code == OperationCode.LogIn) ChangeStartPanel(2);
        else ShowTips("注册失败，请重试。");
    }

    private void CommitRefused(short returnCode)
    {
        Debug.LogWarning("提交被拒绝，返回码 " + returnCode);
        if (returnCode == ReturnCode.NotLoggedIn)
        {
            // The connection lost its login without closing: sign in again, the commit follows.
            _commitOwed = true;
            SignIn(OperationCode.LogIn);
        }
        else if (returnCode == ReturnCode.ServerError)
        {
            _commitOwed = true;
            peer.Disconnect();
        }
        else if (returnCode == ReturnCode.ProgressBackwards) ProgressRefused();
    }

    private void RecordsUnusable(string why)
    {
        _recordsTries++;
        Debug.LogError($"存档不可用（第 {_recordsTries} 次）：{why}");
        if (Records != RecordsState.Loaded) Records = _recordsTries >= RecordsTriesBeforeMessage ? RecordsState.Failed : RecordsState.Waiting;
        if (Records == RecordsState.Failed) ShowTips(RecordsFailedText);
        _recordsRetryAt = Now + Math.Min(FirstRetryDelay * Math.Pow(2, _recordsTries), MaxRetryDelay);
    }

    private void ShowTips(string text)
    {
        if (tips is null) return;
        tips.text = text;
        tips.gameObject.SetActive(true);
    }

    /// <summary>Owed requests go out as soon as the connection is signed in.</summary>
    private void SendOwed()
    {
        if (!LinkReady) return;
        if (_recordsOwed) UpdateData();
        if (_commitOwed && Records == RecordsState.Loaded) CommitToServer();
        if (_ranksOwed) GetRankData();
    }
}
