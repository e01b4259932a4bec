namespace Pondrel.Net;

/// <summary>
/// The keys of every request and of every answer, one class per operation (answers end in "Answer").
/// docs/protocol.md gives the value type of each.
/// </summary>
public static class ParameterKey
{
    public static class LogIn
    {
        public const short Account = 0;
    }

    public static class Register
    {
        public const short Account = 0;
    }

    public static class Commit
    {
        public const short Account = 0;
        public const short SceneRecord = 1;
        public const short PlayerData = 2;
        /// <summary>See <see cref="Pondrel.Net.RankingValue"/>.</summary>
        public const short RankingValue = 3;
        public const short NickName = 4;
        public const short BestScore = 5;
        public const short Province = 6;
        /// <summary>Receipts of the clears whose stars this commit raises: a JSON array as text (see <see cref="Pondrel.Net.Receipts"/>).</summary>
        public const short Receipts = 7;
        /// <summary>Receipts of score runs that pay coins or raise the best score: a JSON array as text (see <see cref="Pondrel.Net.ScoreReceipts"/>).</summary>
        public const short ScoreRuns = 8;
    }

    public static class CommitAnswer
    {
        /// <summary>With return code 14: the coins the server accounts for (64-bit integer).</summary>
        public const short AccountedCoins = 0;
    }

    public static class Data
    {
        public const short Account = 0;
    }

    public static class DataAnswer
    {
        public const short SceneRecord = 0;
        public const short PlayerData = 1;
        /// <summary>The account's row number as decimal text; the game shows "游客" + it for guests.</summary>
        public const short GuestNumber = 2;
    }

    public static class Rankings
    {
        public const short NickName = 0;
        public const short Province = 1;
    }

    public static class RankingsAnswer
    {
        public const short TotalList = 0;
        public const short OwnTotalPlace = 1;
        public const short ScoreList = 2;
        public const short OwnScorePlace = 3;
        public const short ProvinceList = 4;
        public const short OwnProvincePlace = 5;
    }

    public static class Bind
    {
        public const short Account = 0;
        public const short NickName = 1;
        public const short NewAccount = 2;
        public const short NewNickName = 3;
        public const short Province = 4;
    }

    public static class GiftCode
    {
        public const short Code = 0;
    }

    public static class GiftCodeAnswer
    {
        public const short Amount = 0;
    }

    public static class RunSeed
    {
        public const short Account = 0;
    }

    public static class RunSeedAnswer
    {
        /// <summary>The run's name (32 lower-case hex digits), which its receipt gives back.</summary>
        public const short Token = 0;
        /// <summary>The seed of every draw of the run (32-bit integer).</summary>
        public const short Seed = 1;
    }

    public static class HelloAnswer
    {
        public const short ServerName = 0;
        public const short Version = 1;
    }
}
