namespace Pondrel.Server.Protocol;

/// <summary>
/// One gate per account (striped by number) for what reads an account's stored state and writes it back: commits,
/// and the settling of its score runs. Held by one of them at a time in this process.
/// </summary>
public sealed class AccountGates
{
    private readonly SemaphoreSlim[] _gates = Enumerable.Range(0, 256).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    public SemaphoreSlim For(long accountId) => _gates[(int)(accountId & (_gates.Length - 1))];
}
