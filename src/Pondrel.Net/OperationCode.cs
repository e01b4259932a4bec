namespace Pondrel.Net;

/// <summary>Operation codes of the game protocol. <see cref="ParameterKey"/> names the keys of each.</summary>
public static class OperationCode
{
    public const short LogIn = 0;
    public const short Register = 1;
    public const short Commit = 2;
    public const short Data = 3;
    public const short Rankings = 4;
    public const short Bind = 5;
    public const short GiftCode = 6;

    /// <summary>
    /// Never sent by the game: an answer under this code with return code 0 is the server's way of
    /// telling the game that the rank lists changed, and the game asks for them again.
    /// </summary>
    public const short RankRefresh = 7;

    /// <summary>Asks for the seed of a score run about to start: every draw of the run comes from it, and its receipt names it.</summary>
    public const short RunSeed = 8;

    /// <summary>Asks "are you a Pondrel server?"; answered before login. Used by the embedded server to share a port.</summary>
    public const short Hello = 100;
}
