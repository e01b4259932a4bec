/*
 * Pins down how `RecordJson` turns records into text and applies text to an existing record. The
 * first class uses the game's own `PlayerData` and `SceneRecord` to check field order, partial
 * overwrites, round trips and bad input. The second uses small private records to check which
 * field types are supported, then compares the server's first-run texts with the game's defaults.
 */
using Xunit;

namespace Pondrel.Game.Tests;

public class RecordTests
{
    [Fact]
    public void Writer_emits_every_field_in_declaration_order()
    {
        // The expected text is literal, so reordering, renaming or adding a field at either end of
        // `PlayerData` fails here. A fresh scene record is 50 levels: the first at 0 and the other
        // 49 at -1.
        var json = RecordJson.ToJson(new PlayerData { vigour = 12, mark1 = true });
        Assert.StartsWith("{\"vigour\":12,\"diamond\":0,\"isInfiniteVigour\":false,\"unclockChapter\":[false,", json);
        Assert.EndsWith("\"obtainGoldInScore\":0,\"isFinishAchievement\":[" + string.Join(",", Enumerable.Repeat("false", 37)) + "],\"mark1\":true}", json);
        Assert.Equal("{\"scenesState\":[0," + string.Join(",", Enumerable.Repeat("-1", 49)) + "]}", RecordJson.ToJson(new SceneRecord()));
    }

    [Fact]
    public void Overwrite_keeps_absent_members_ignores_unknown_ones_and_replaces_arrays_whole()
    {
        // The starting values differ from the defaults, so a member that was reset instead of kept
        // would show.
        var p = new PlayerData { vigour = 7, diamond = 99, mark1 = true };
        var before = p.isFinishAchievement;
        // Three numbers stand in for the longer default `useBullets`, and the array must come out
        // three long, not merged by index. The array that the text leaves out must remain the very
        // same instance, which `Assert.Same` checks.
        Assert.True(RecordJson.Overwrite("{\"diamond\":5,\"useBullets\":[12,0,34],\"assetName\":\"x\",\"nested\":{\"a\":1}}", p));
        Assert.Equal(7, p.vigour);
        Assert.Equal(5, p.diamond);
        Assert.Equal(new[] { 12, 0, 34 }, p.useBullets);
        Assert.Same(before, p.isFinishAchievement);
        Assert.True(p.mark1);

        var r = new SceneRecord();
        r.scenesState[3] = 2;
        RecordJson.Overwrite("{\"other\":[1,2]}", r);
        Assert.Equal(2, r.scenesState[3]);
    }

    [Fact]
    public void Round_trip_keeps_mark1_and_every_value()
    {
        // `copy` starts with other values, `mark1` included, so whatever the text loses stays
        // visible as a difference. The records are compared through their JSON, which covers each
        // written field and array element at once.
        var p = new PlayerData { vigour = -1, diamond = 3001, isInfiniteVigour = true, maxScore = 250, obtainGoldInScore = 100, mark1 = true };
        p.unclockChapter[2] = true;
        p.isFinishAchievement[36] = true;
        p.useBullets[29] = 41;
        var copy = new PlayerData { mark1 = false };
        RecordJson.Overwrite(RecordJson.ToJson(p), copy);
        Assert.Equal(RecordJson.ToJson(p), RecordJson.ToJson(copy));
    }

    /// <summary>
    /// `[1,2,3]` parses as JSON but has no members to apply, so it must be refused like broken or
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_text_that_is_not_an_object_changes_nothing(string text)
    {
        var p = new PlayerData { vigour = 3 };
        Assert.False(RecordJson.Overwrite(text, p));
        Assert.Equal(3, p.vigour);
    }

    [Fact]
    public void A_member_of_the_wrong_type_is_skipped_and_the_rest_applied()
    {
        var p = new PlayerData { vigour = 3, diamond = 1 };
        // One bad element rejects its whole array: `[true,1]` must not leave the first chapter
        // set. `diamond` comes after the bad `vigour` and is still applied.
        RecordJson.Overwrite("{\"vigour\":\"lots\",\"diamond\":8,\"unclockChapter\":[true,1]}", p);
        Assert.Equal(3, p.vigour);
        Assert.Equal(8, p.diamond);
        Assert.False(p.unclockChapter[0]);
    }
}

public class RecordFormTests
{
    private sealed class WithAFloat
    {
        public int kept = 1;
        public float speed = 2.5f;
    }

    private sealed class EveryReadableKind
    {
        public int n = -7;
        public bool b = true;
        public string s = "名";
        public string[] names = ["甲", "乙"];
        public int[] counts = [1, 2];
    }

    [Fact]
    public void A_record_with_a_field_it_could_not_read_back_is_refused_rather_than_written()
    {
        // `kept` is a supported kind and `speed` is not, so the exception has to name the field
        // that stopped the write.
        var ex = Assert.Throws<ArgumentException>(() => RecordJson.ToJson(new WithAFloat()));
        Assert.Contains("speed", ex.Message);
    }

    [Fact]
    public void Every_kind_of_field_it_writes_is_read_back_as_it_was()
    {
        // Each field starts different from the source, so a kind that is written but not read back
        // cannot pass unnoticed.
        var copy = new EveryReadableKind { n = 0, b = false, s = "", names = [], counts = [] };
        Assert.True(RecordJson.OverwriteStrict(RecordJson.ToJson(new EveryReadableKind()), copy));
        Assert.Equal(RecordJson.ToJson(new EveryReadableKind()), RecordJson.ToJson(copy));
    }

    /// <summary>A new account on the server starts exactly where the game's own first run does.</summary>
    [Fact]
    public void The_servers_first_run_records_are_the_games_own_defaults()
    {
        // Compared as text, so a changed default or a new field in either record must also reach
        // the server's copy.
        Assert.Equal(RecordJson.ToJson(new SceneRecord()), Pondrel.Server.FirstRunRecords.SceneRecord);
        Assert.Equal(RecordJson.ToJson(new PlayerData()), Pondrel.Server.FirstRunRecords.PlayerData);
    }
}
