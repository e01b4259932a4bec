using System.Net;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Protocol;

/// <summary>One connection's state: which account it acts for, once it has logged in or registered.</summary>
public sealed class GameSession(IPAddress? remote)
{
    public IPAddress? Remote { get; } = remote;
    public AccountRef? Account { get; internal set; }
}
