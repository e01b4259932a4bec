/*
 * Pairs a return code with response parameters, through one factory for failures and one for
 * success.
 */
namespace Pondrel.Server.Protocol;

/// <summary>An answer to one request.</summary>
public readonly record struct Reply(short ReturnCode, Dictionary<short, object?> Parameters)
{
    public static Reply Fail(short code) => new(code, new Dictionary<short, object?>());
    /// <summary>
    /// A given dictionary is kept, not copied; null becomes a new empty one.
    /// </summary>
    public static Reply Ok(Dictionary<short, object?>? parameters = null) => new(Pondrel.Net.ReturnCode.Ok, parameters ?? new Dictionary<short, object?>());
}
