using Pondrel.Server.Ranking;

namespace Pondrel.Server.Tests;

/// <summary>
/// Named changes to lists of 150 players, of which about 130 have verified stars, so every list has a top 100 with
/// players below it (province lists are shorter). Each case is run against an index whose list texts are cached,
/// and the answers after it are compared with <see cref="RankListModel"/>.
/// </summary>
internal static class ListChangeCases
{
    public abstract record Step;
    public sealed record Commit(RankedPlayer Player) : Step;
    /// <summary>Several commits handed over at once, as a group commit does.</summary>
    public sealed record Group(RankedPlayer[] Players) : Step;
    public sealed record Rename(long Id, string Name) : Step;
    public sealed record Raise(long Id, int Stars) : Step;

    /// <summary>Players 11 to 160: the higher the number, the higher in the overall list and the lower in the score list; every seventh has no verified stars.</summary>
    public static RankListModel Seed()
    {
        var model = new RankListModel();
        for (long id = 11; id <= 160; id++)
            model.Apply(new RankedPlayer(id, "p" + id, id % 2 == 0 ? "北京市" : "上海", id * 1e7, 1000 - id, Version: 1, Stars: id % 7 == 0 ? 0 : 1));
        return model;
    }

    /// <summary>The players whose answers are compared after a case: the ones it touched, the ends and the edge of the top 100.</summary>
    public static long[] Probes(RankListModel model, Step[] steps) =>
        [.. steps.SelectMany(s => s switch
        {
            Commit c => [c.Player.Id],
            Group g => g.Players.Select(p => p.Id),
            Rename r => [r.Id],
            Raise r => [r.Id],
            _ => Array.Empty<long>(),
        }).Concat([11, 12, 160, AtPlace(model, 100), AtPlace(model, 101)]).Distinct()];

    public static readonly string?[] Provinces = ["北京市", "上海市", "广东省", null];

    public static TheoryData<string> Names => new(Cases.Keys);

    public static readonly Dictionary<string, Func<RankListModel, Step[]>> Cases = new()
    {
        ["the leader drops out of the top 100"] = m => [new Commit(m[160] with { Composite = 0.5e7, Version = 2 })],
        ["the 100th drops out of the top"] = m => [new Commit(m[AtPlace(m, 100)] with { Composite = 1, Version = 2 })],
        ["the 100th and the 101st change places"] = m =>
        {
            long a = AtPlace(m, 100), b = AtPlace(m, 101);
            return [new Group([m[a] with { Composite = m[b].Composite, Version = 2 }, m[b] with { Composite = m[a].Composite, Version = 2 }])];
        },
        ["a player drops out of the score list's top"] = m => [new Commit(m[11] with { BestScore = -1, Version = 2 })],
        ["a player enters the score list's top"] = m => [new Commit(m[150] with { BestScore = 5000, Version = 2 })],
        ["a player in the top moves province only"] = m => [new Commit(m[159] with { Province = "北京市", Version = 2 })],
        ["a player below the top moves province only"] = m => [new Commit(m[20] with { Province = "上海市", Version = 2 })],
        ["a player in the top leaves every province"] = m => [new Commit(m[158] with { Province = "", Version = 2 })],
        ["a player moves to a province given by its short name"] = m => [new Commit(m[157] with { Province = "广东", Version = 2 })],
        ["a new name only, in the top"] = m => [new Commit(m[157] with { Nickname = "新名字", Version = 2 })],
        ["a new name only, in the score list's top alone"] = m => [new Commit(m[12] with { Nickname = "改名", Version = 2 })],
        ["a new name only, in no top"] = m => [new Commit(m[90] with { Nickname = "无人见", Version = 2 })],
        ["a blank name is listed as the guest"] = m => [new Commit(m[156] with { Nickname = "", Version = 2 })],
        ["a newcomer ties the 100th and is older"] = m => [new Commit(new RankedPlayer(1, "新人", "北京市", m[Hundredth(m)].Composite, 0, 1, Stars: 1))],
        ["a newcomer below every top"] = m => [new Commit(new RankedPlayer(2, "后来", "上海市", 1, -5, 1, Stars: 1))],
        ["a newcomer without verified stars is in the score list only"] = m => [new Commit(new RankedPlayer(3, "未验证", "北京市", 9e9, 5000, 1))],
        ["verified stars lift an unlisted player to the top"] = m => [new Raise(14, 5)],
        ["verified stars below what is kept change nothing"] = m => [new Raise(150, 1), new Commit(m[150] with { Stars = 0, Version = 2 })],
        ["verified stars before the first commit"] = m => [new Raise(4, 2), new Commit(new RankedPlayer(4, "先验", "上海市", 3e7, 1, 1))],
        ["a rename of a player in the top"] = m => [new Rename(155, "绑定名")],
        ["a rename of a player in the score list's top alone"] = m => [new Rename(12, "绑定二")],
        ["the same change again with more verified stars (a repair)"] = m => [new Commit(m[60] with { Stars = 4 })],
        ["a group that drops a player and brings them back"] = m => [new Group([m[154] with { Composite = 1, Version = 2 }, m[154] with { Version = 3 }])],
        ["an older change after a newer one"] = m => [new Commit(m[153] with { Composite = 1, Version = 3 }), new Commit(m[153] with { Composite = 9e11, Version = 2 })],
    };

    /// <summary>The player at place 100 of the overall list.</summary>
    public static long Hundredth(RankListModel model) => AtPlace(model, 100);

    private static long AtPlace(RankListModel model, int place) =>
        model.Players.Where(p => p.Stars > 0).OrderByDescending(p => RankedPlayer.Listed(p.Stars, p.Composite)).ThenBy(p => p.Id).ElementAt(place - 1).Id;

    /// <summary>Applies the steps to an index and to the model.</summary>
    public static async Task ApplyAsync(IRankingSink index, RankListModel model, Step[] steps, bool versioned)
    {
        foreach (var step in steps)
        {
            switch (step)
            {
                case Commit c:
                    await index.ApplyAsync([c.Player]);
                    Model(model, c.Player, versioned);
                    break;
                case Group g:
                    await index.ApplyAsync(g.Players);
                    foreach (var p in g.Players)
                        Model(model, p, versioned);
                    break;
                case Rename r:
                    index.Rename(r.Id, r.Name);
                    model.Rename(r.Id, r.Name);
                    break;
                case Raise r:
                    index.RaiseStars(r.Id, r.Stars);
                    model.RaiseStars(r.Id, r.Stars);
                    break;
            }
        }
    }

    // An index without versions (in memory, fed in commit order) takes every change; a shared one drops an older one.
    private static void Model(RankListModel model, RankedPlayer p, bool versioned)
    {
        if (versioned && model.Players.FirstOrDefault(x => x.Id == p.Id) is { } held && held.Version >= p.Version)
        {
            model.RaiseStars(p.Id, p.Stars);
            return;
        }
        model.Apply(p);
    }
}
