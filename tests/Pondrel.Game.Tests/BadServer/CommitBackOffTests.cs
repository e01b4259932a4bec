using Pondrel.Net;
using static Pondrel.Game.Tests.ScriptedServer;
using static Pondrel.Game.Tests.BadServer.BadServerKit;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game.Tests.BadServer;

/// <summary>
/// Commits the server refuses are sent again after growing pauses, never at once and forever, and after
/// a few the player is told that the progress is not saved; the first one the server takes ends it.
/// </summary>
public class CommitBackOffTests
{
    public static TheoryData<short> Refusals() => new() { ReturnCode.NotLoggedIn, ReturnCode.LockedOut, ReturnCode.ServerError };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_commit_refused_every_time_is_retried_a_handful_of_times_a_minute_and_the_player_is_told(short refusal)
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Commit ? Fail(refusal) : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameAssets.PlayerData.maxScore = 555;
        GameData.CommitToServer();
        Play(g, 60);

        // Pauses of 1, 2, 4, 8, 16, 30 s: about six commits in a minute, where a loop sends hundreds.
        Assert.InRange(Commits(server).Count(), 4, 8);
        Assert.InRange(server.Count(OperationCode.LogIn), 1, 9);
        Assert.True(hub.Unsaved);
        Assert.Equal(GameData.NotSavedText, TipsText(hub));
        Assert.All(Commits(server), c => Assert.Equal(555.0, c.Commit.Parameters[Key.Commit.BestScore]));
    }

    [Fact]
    public void The_first_commit_the_server_takes_ends_the_retries_and_the_unsaved_state()
    {
        using var server = RealServer();
        int refused = 0;
        server.Script = (_, f) => f.Code == OperationCode.Commit && Interlocked.Increment(ref refused) <= 3 ? Fail(ReturnCode.ServerError) : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.CommitToServer();
        Play(g, 2);
        Assert.True(hub.Unsaved);
        Play(g, 28);

        Assert.Equal(4, Commits(server).Count());
        Assert.False(hub.Unsaved);
        // Commits after that go at once, as before any refusal.
        GameData.CommitToServer();
        Assert.True(g.Pump(() => Commits(server).Count() == 5));
    }
}
