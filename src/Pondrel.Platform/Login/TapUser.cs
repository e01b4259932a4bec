namespace Pondrel.Platform.Login;

/// <summary>A platform user: a stable object id and profile properties looked up by key.</summary>
public sealed class TapUser
{
    private readonly IReadOnlyDictionary<string, object?> _properties;

    public TapUser(string objectId, IReadOnlyDictionary<string, object?> properties)
    {
        ObjectId = objectId;
        _properties = properties;
    }

    public string ObjectId { get; }

    /// <summary>The property under <paramref name="key"/> ("nickname", "avatar"), or null when the profile lacks it.</summary>
    public object? this[string key] => _properties.TryGetValue(key, out var v) ? v : null;

    public override string ToString() => $"TapUser({ObjectId}, {this["nickname"]})";
}
