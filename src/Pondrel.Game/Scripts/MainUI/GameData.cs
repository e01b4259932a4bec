using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>
/// The game-state hub: the one object that outlives scene changes. It holds the shared records, the
/// menu position and the item choice across scene loads, and the server connection with the account
/// and ranking fields. Other components reach it through its class-wide operations.
/// </summary>
public sealed partial class GameData : Behaviour
{
    public static GameData? instance;

    public int whichPanel;
    public int pageNum;
    public int choose1;
    public int choose2;
    public SceneRecord sceneRecord = GameAssets.SceneRecord;
    public PlayerData playerData = GameAssets.PlayerData;
    public GameObject? menuPanel;
    public GameObject? logInPanel;
    public Text? tips;
    private readonly Peer peer;
    public string Account = "";
    public string tempAccount = "";
    public int accountType;
    public string nickName = "";
    public string tempNickName = "";
    private string address;
    private int port;
    public string totalRank = "";
    public string scoreRank = "";
    public string provinceRank = "";
    public long selfRankNumInTotalRank;
    public long selfRankNumInScoreRank;
    public long selfRankNumInProvinceRank;
    public GameObject? bindAccountText;
    public GameObject? giftKeyTips;
    public string[] provinceString = Array.Empty<string>();
    public string province = "";
    public Prefab? unLockAchievementPanel;
    public AchievementList achievementList = GameAssets.Achievements;
    public GameObject? achievementPoint;
    public string newsText = "";

    public GameData()
    {
        peer = new Peer(this);
        address = GameSettings.Current.ServerAddress;
        port = GameSettings.Current.ServerPort;
    }

    /// <summary>The connection, for tests and the host's shutdown.</summary>
    public PeerBase Connection => peer;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            // The menu scene was opened again: the first hub stays in charge.
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        TouristAccount();
        accountType = 1;
        StartConnect();
        StartCoroutine(GetProvince());
        GetNews();
    }

    protected override void Update()
    {
        TickLink();
        peer.Service();
        SendOwed();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            // The game is closing: let a commit made a moment ago reach the server first.
            peer.Disconnect(TimeSpan.FromSeconds(1));
            instance = null;
        }
    }

    // ---- local operations ----------------------------------------------------------------------

    public static void setPageNum(int sceneId)
    {
        var h = instance;
        if (h == null) return;
        int chapter = Chapters.Of(sceneId);
        if (chapter > 0) h.pageNum = chapter;
    }

    public static int getPageNum() => instance?.pageNum ?? 0;
    public static void SetWhichPanel(int i) { if (instance != null) instance.whichPanel = i; }
    public static int GetWhichPanel() => instance?.whichPanel ?? 0;
    public static void SetChoose1(int bulletId) { if (instance != null) instance.choose1 = bulletId; }
    public static void SetChoose2(int bulletId) { if (instance != null) instance.choose2 = bulletId; }
    public static int GetChoose1() => instance?.choose1 ?? 0;
    public static int GetChoose2() => instance?.choose2 ?? 0;

    /// <summary>Every level entry of 1 or more adds its stars.</summary>
    public static double GetStarNum()
    {
        var states = (instance?.sceneRecord ?? GameAssets.SceneRecord).scenesState;
        double sum = 0;
        for (int i = 0; i < 50 && i < states.Length; i++)
            if (states[i] >= 1) sum += states[i];
        return sum;
    }

    public void ChangeStartPanel(int i)
    {
        bool menu = i == 1;
        menuPanel?.SetActive(menu);
        logInPanel?.SetActive(!menu);
    }

    public const string QuitUnsavedText = "进度尚未保存到服务器，再按一次退出游戏";
    private bool _quitWarned;

    /// <summary>Ends the game; with progress the server has not confirmed, the first press says so instead.</summary>
    public void QuitGame()
    {
        if (Unsaved && Records == RecordsState.Loaded && !_quitWarned)
        {
            _quitWarned = true;
            ShowTips(QuitUnsavedText);
            return;
        }
        Application.Quit();
    }

    // ---- achievements --------------------------------------------------------------------------

    public static void UnLockAchievement(int i)
    {
        var h = instance;
        var data = h?.playerData ?? GameAssets.PlayerData;
        if (i < 0 || i >= data.isFinishAchievement.Length) return;
        if (data.isFinishAchievement[i]) return;
        Debug.Log("解锁成就：" + i);
        if (h != null && h.unLockAchievementPanel is not null && h.achievementPoint != null)
        {
            float wait = Achievement.WaitUnder(h.achievementPoint);
            var popup = Instantiate(h.unLockAchievementPanel, h.achievementPoint.transform);
            var a = popup.GetComponent<Achievement>();
            a?.Schedule(wait);
            if (a?.name is { } label) label.text = h.achievementList.name[i];
        }
        data.isFinishAchievement[i] = true;
    }

    // ---- guest account -------------------------------------------------------------------------

    /// <summary>
    /// Reads the guest id from the account file, creating it on the first start. The id is the local
    /// date-time text followed by a long random part, so it cannot be guessed from the time alone.
    /// </summary>
    public void TouristAccount()
    {
        var path = Application.persistentDataPath + "/account.txt";
        string? generated = null;
        if (!File.Exists(path))
        {
            try
            {
                Directory.CreateDirectory(Application.persistentDataPath);
                File.WriteAllText(path, "");
                generated = Application.LocalDateTimeText() + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
                File.WriteAllText(path, generated);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.Log("写入时发生错误:" + e.Message);
            }
        }
        try
        {
            Account = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a readable file this run still plays on the id made for it.
            Debug.LogError("读取账号文件失败:" + e.Message);
            Account = generated ?? "";
        }
    }
}
