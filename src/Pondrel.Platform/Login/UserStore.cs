using System.Security.Cryptography;
using System.Text.Json;

namespace Pondrel.Platform.Login;

/// <summary>
/// The simulated platform's accounts on this device: one stable object id per nickname, its avatar
/// picture, and which user is remembered as signed in. Kept in users.json under the store's folder;
/// every change is written to a temporary file first and then moved over the old one, so a crash
/// mid-write never leaves half a file.
/// </summary>
public sealed class UserStore
{
    private sealed class Data
    {
        public string? Current { get; set; }
        public Dictionary<string, Account> Users { get; set; } = new();
    }

    private sealed class Account
    {
        public string ObjectId { get; set; } = "";
        public string Nickname { get; set; } = "";
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly Action<string> _log;
    private Data _data;

    public UserStore(string folder, Action<string>? log = null)
    {
        Folder = folder;
        _log = log ?? (_ => { });
        _data = Load();
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, "users.json");
    private string AvatarFolder => Path.Combine(Folder, "avatars");

    /// <summary>The remembered signed-in user, or null.</summary>
    public TapUser? Current => _data.Current is { } id ? Find(id) : null;

    /// <summary>The user with this nickname, made on first use; becomes the remembered user.</summary>
    public TapUser SignIn(string nickname)
    {
        if (!_data.Users.TryGetValue(nickname, out var account))
        {
            account = new Account { ObjectId = NewObjectId(), Nickname = nickname };
            _data.Users[nickname] = account;
        }
        _data.Current = account.ObjectId;
        Save();
        return ToUser(account);
    }

    public void SignOut()
    {
        if (_data.Current is null) return;
        _data.Current = null;
        Save();
    }

    private TapUser? Find(string objectId)
    {
        foreach (var a in _data.Users.Values)
            if (a.ObjectId == objectId) return ToUser(a);
        return null;
    }

    private TapUser ToUser(Account a)
    {
        string avatar = AvatarFile(a);
        return new TapUser(a.ObjectId, new Dictionary<string, object?>
        {
            ["nickname"] = a.Nickname,
            ["avatar"] = avatar.Length > 0 ? new Uri(avatar).AbsoluteUri : "",
        });
    }

    /// <summary>The avatar picture's path, drawn once per user; empty when it cannot be written.</summary>
    private string AvatarFile(Account a)
    {
        var path = Path.Combine(AvatarFolder, a.ObjectId + ".png");
        if (File.Exists(path)) return path;
        try
        {
            Directory.CreateDirectory(AvatarFolder);
            WriteAtomically(path, AvatarPainter.Paint(a.ObjectId, 128));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("[TapTap] 头像写入失败：" + e.Message);
            return "";
        }
    }

    // Object ids are random, not derived from the nickname, so nobody can work out another player's account id.
    private static string NewObjectId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    private Data Load()
    {
        if (!File.Exists(FilePath)) return new Data();
        try
        {
            var data = JsonSerializer.Deserialize<Data>(File.ReadAllText(FilePath), Json);
            if (data is not null)
            {
                data.Users ??= new();
                // Entries without an id cannot be signed in to; drop them rather than hand out an empty account.
                foreach (var key in data.Users.Where(kv => kv.Value is null || string.IsNullOrEmpty(kv.Value.ObjectId)).Select(kv => kv.Key).ToList())
                    data.Users.Remove(key);
                foreach (var (key, value) in data.Users) value.Nickname = key;
                return data;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log("[TapTap] 账号文件无法读取：" + e.Message);
        }
        // Keep the unreadable file beside the new one instead of overwriting it.
        try { File.Copy(FilePath, FilePath + ".broken", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log("[TapTap] 无法备份账号文件：" + e.Message); }
        return new Data();
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            WriteAtomically(FilePath, JsonSerializer.SerializeToUtf8Bytes(_data, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("[TapTap] 账号文件写入失败：" + e.Message);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
