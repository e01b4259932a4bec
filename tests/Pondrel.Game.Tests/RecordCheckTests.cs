/*
 * Checks which pairs of server records `RecordCheck.Problem` accepts and the exact message it
 * gives for the others. Each case starts from the game's default records, changes them as JSON
 * trees and joins the two texts with `|` into one table row. The theory receives only the row's
 * name, looks the texts up again, splits them and compares the answer, where null means accepted.
 * A second class covers arguments that are not strings at all.
 */
using System.Text.Json.Nodes;

namespace Pondrel.Game.Tests;

/// <summary>What the game takes from a server as records, figure by figure.</summary>
public class RecordCheckTests
{
    /// <summary>
    /// Editing the serialised default rather than the typed record lets a case hold what a
    /// `SceneRecord` cannot: a missing member, text where a number belongs, or an unknown member.
    /// With no change the default goes through as it is.
    /// </summary>
    private static string Scene(Action<JsonObject>? change = null) => Edit(RecordJson.ToJson(new SceneRecord()), change);

    private static string Player(Action<JsonObject>? change = null) => Edit(RecordJson.ToJson(new PlayerData()), change);

    /// <summary>The record padded with an unknown member to exactly <paramref name="length"/> characters.</summary>
    private static string Exactly(string json, int length)
    {
        // With an empty `pad` added last, the text ends in `""}`, so inserting at `Length - 2`
        // lands between the two quotes and the result stays valid JSON. The length asked for must
        // be at least that of the text with its empty pad; a negative count makes `new string`
        // throw.
        string padded = Edit(json, o => o["pad"] = "");
        return padded.Insert(padded.Length - 2, new string('x', length - padded.Length));
    }

    private static string Edit(string json, Action<JsonObject>? change)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        change?.Invoke(o);
        return o.ToJsonString();
    }

    // The texts stay here and the theory gets only their names: a row of 64 KiB of data is more than test tools
    // (the mutation runner's coverage among them) carry about well.
    private static readonly Dictionary<string, (string Both, string? Problem)> Table = new TheoryData<string, string, string?>
    {
        { "first-run records", Scene() + "|" + Player(), null },
        { "a level at −1 (locked) and one at 3", Scene(s => { s["scenesState"]![0] = 3; s["scenesState"]![1] = -1; }) + "|" + Player(), null },
        { "a level at 4 stars", Scene(s => s["scenesState"]![0] = 4) + "|" + Player(), "关卡星数超出范围" },
        { "a level at −2", Scene(s => s["scenesState"]![0] = -2) + "|" + Player(), "关卡星数超出范围" },
        { "the last point of vigour spent", Scene() + "|" + Player(p => p["vigour"] = 0), null },
        { "negative vigour", Scene() + "|" + Player(p => p["vigour"] = -1), "体力、金币或积分为负数" },
        { "negative coins", Scene() + "|" + Player(p => p["diamond"] = -5), "体力、金币或积分为负数" },
        { "a negative best score", Scene() + "|" + Player(p => p["maxScore"] = -1), "体力、金币或积分为负数" },
        { "a negative item record", Scene() + "|" + Player(p => p["useBullets"]![2] = -12), "道具记录为负数" },
        { "a best score past what a rank value holds", Scene() + "|" + Player(p => p["maxScore"] = 1_000_000_000), "积分超出排行可表示的范围" },
        { "a member left out", Scene() + "|" + Player(p => p.Remove("diamond")), "记录缺少字段 diamond" },
        { "a level list one short", Scene(s => s["scenesState"]!.AsArray().RemoveAt(49)) + "|" + Player(), "记录字段 scenesState 的长度不对" },
        { "coins as text", Scene() + "|" + Player(p => p["diamond"] = "1234"), "记录字段类型不符" },
        { "not an object", "[1,2]|" + Player(), "记录不是 JSON 对象" },
        { "over 64 KiB", Scene(s => s["pad"] = new string('x', RecordCheck.MaxRecordChars)) + "|" + Player(), "记录过长" },
        { "members the game does not know", Scene(s => s["future"] = 1) + "|" + Player(p => p["later"] = "x"), null },
        { "a seasoned player: every figure above zero", Scene(s => { s["scenesState"]![0] = 3; s["scenesState"]![1] = 1; s["scenesState"]![2] = 0; })
            + "|" + Player(p => { p["vigour"] = 5; p["diamond"] = 300; p["maxScore"] = 2000; p["obtainGoldInScore"] = 40; p["useBullets"]![0] = 12; }), null },
        { "negative score-mode coins", Scene() + "|" + Player(p => p["obtainGoldInScore"] = -1), "体力、金币或积分为负数" },
        { "the player record over 64 KiB", Scene() + "|" + Player(p => p["pad"] = new string('x', RecordCheck.MaxRecordChars)), "记录过长" },
        { "both records of exactly 64 KiB", Exactly(Scene(), RecordCheck.MaxRecordChars) + "|" + Exactly(Player(), RecordCheck.MaxRecordChars), null },
        { "members nested past 8 levels", Scene(s => s["future"] = JsonNode.Parse("[[[[[[[[[1]]]]]]]]]")) + "|" + Player(), "记录不是 JSON" },
        // 2^53 exactly is the largest figure a rank value holds; past it only once the 150 stars count.
        { "a composite of exactly 2^53", Scene() + "|" + Player(p => { p["maxScore"] = 900_719_925; p["diamond"] = 4_740_992; }), null },
        { "a composite past 2^53 by its stars", Scene(s => { for (int i = 0; i < 50; i++) s["scenesState"]![i] = 3; }) + "|" + Player(p => p["maxScore"] = 890_000_000), "积分超出排行可表示的范围" },
    }.ToDictionary(row => (string)row[0], row => ((string)row[1], (string?)row[2]));

    /// <summary>
    /// Built from the table's keys, so a new row becomes a case by itself. Names must be unique, or
    /// `ToDictionary` throws and the whole class fails to initialise.
    /// </summary>
    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Records_are_taken_only_when_whole_and_every_figure_reachable(string what)
    {
        // The split relies on neither record text containing a `|` of its own. For the row at
        // exactly 2^53 the figures add up as 900,719,925 × 10,000,000 + 4,740,992 =
        // 9,007,199,254,740,992.
        var (both, problem) = Table[what];
        var parts = both.Split('|');
        // Compared inside `Assert.True` so that a failure prints the row's name; the message must
        // match to the character.
        Assert.True(problem == RecordCheck.Problem(parts[0], parts[1]), what);
    }
}

public class RecordCheckInputTests
{
    /// <summary>
    /// The rows put a non-string first, second and in both places. `"{}"` with null must still give
    /// the not-a-text message, although `"{}"` also lacks every field, so the type of both
    /// arguments is judged before the content of either.
    /// </summary>
    [Theory]
    [InlineData(5, "{}")]
    [InlineData("{}", null)]
    [InlineData(true, 1.5)]
    public void Records_that_are_not_texts_are_refused(object? scene, object? player) =>
        Assert.Equal("记录不是文本", RecordCheck.Problem(scene, player));
}
