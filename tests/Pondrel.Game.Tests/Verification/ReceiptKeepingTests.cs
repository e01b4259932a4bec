using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using static Pondrel.Game.Tests.BadServer.BadServerKit;

namespace Pondrel.Game.Tests.Verification;

/// <summary>A clear's receipt goes with every commit until one carrying it has been answered: a lost commit takes nothing with it.</summary>
public class ReceiptKeepingTests
{
    [Fact]
    public void A_receipt_lost_with_its_commit_goes_with_the_next_one_and_is_dropped_once_answered()
    {
        using var server = RealServer();
        server.SceneJson = RecordJson.ToJson(new SceneRecord()); // level 1 not cleared yet
        bool drop = true;
        server.Script = (_, f) => f.Code == OperationCode.Commit && drop ? new ScriptedServer.Drop() : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        var hub = GameData.instance!;
        g.Load("Scene1");
        g.CloseTutorial();
        int before = Commits(server).Count();
        g.ShootTowards(0, 12);
        var shooter = ShootManager.instance!;
        Assert.True(g.RunUntil(() => shooter.resultPanel!.activeSelf, 8f));
        string receipt = Receipts.Write([LevelReceiptBuilder.For(shooter)!]);

        // The connection drops on the clear's commit; the commit sent after the new sign-in carries the receipt.
        Assert.True(g.Pump(() => Commits(server).Count() > before));
        drop = false;
        Assert.True(g.Pump(() => Commits(server).Count() >= before + 2 && hub.KeptReceipts.Count == 0, 20f), "the receipt never went out again");
        Assert.All(Commits(server).Skip(before).Take(2), c => Assert.Equal(receipt, c.Commit.Parameters[Key.Commit.Receipts]));

        // Taken by the server: the next commit carries none.
        GameData.CommitToServer();
        Assert.True(g.Pump(() => Commits(server).Count() >= before + 3));
        Assert.False(Commits(server).Last().Commit.Parameters.ContainsKey(Key.Commit.Receipts));
    }
}
