using Pondrel.Server.Console.Storage;

namespace Pondrel.Server.Console.Security;

/// <summary>
/// Checks an operator's name and password. After <see cref="FailureLimit"/> wrong passwords in a row the name is
/// locked for <see cref="LockTime"/>, kept in the store so every process refuses it alike.
/// </summary>
public sealed class SignIns(ConsoleStore store)
{
    public const int FailureLimit = 5;
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(15);

    public async Task<(SignInOutcome Outcome, TimeSpan LockedFor)> CheckAsync(string name, string password)
    {
        var row = name.Length is > 0 and <= 64 ? await store.FindOperatorAsync(name) : null;
        long now = store.NowMs;
        if (row is not null && row.LockedUntilMs > now)
        {
            await store.AuditAsync(name, "登录被拒：账号已锁定");
            return (SignInOutcome.Locked, TimeSpan.FromMilliseconds(row.LockedUntilMs - now));
        }
        // An unknown name costs the same hashing as a known one.
        bool match = PasswordHashing.Verify(password, row?.PasswordHash ?? PasswordHashing.Decoy) && row is not null;
        if (match)
        {
            await store.ClearFailuresAsync(name);
            await store.AuditAsync(name, "登录");
            return (SignInOutcome.Accepted, TimeSpan.Zero);
        }
        if (row is null)
            return (SignInOutcome.Refused, TimeSpan.Zero);
        if (await store.RecordFailureAsync(name, FailureLimit, now + (long)LockTime.TotalMilliseconds))
        {
            await store.AuditAsync(name, $"连续 {FailureLimit} 次密码错误，锁定 {LockTime.TotalMinutes:0} 分钟");
            return (SignInOutcome.Locked, LockTime);
        }
        await store.AuditAsync(name, "登录失败：密码错误");
        return (SignInOutcome.Refused, TimeSpan.Zero);
    }
}
