using Pondrel.Server.Ranking;

namespace Pondrel.Server.Tests;

public class RankListTests
{
    // The reference order: higher value first, equal values by account number.
    private static List<int> Sorted(IEnumerable<int> ids, PagedColumn<double> values) =>
        ids.OrderByDescending(id => values[id]).ThenBy(id => id).ToList();

    [Fact]
    public void Places_and_the_top_match_a_sorted_list_through_random_changes()
    {
        var rng = new Random(1234);
        var values = new PagedColumn<double>(0);
        var list = new RankList(values);
        var members = new HashSet<int>();
        for (int step = 0; step < 30_000; step++)
        {
            int id = rng.Next(1, 3000);
            if (members.Contains(id))
            {
                int place = list.PlaceOf(id);
                Assert.Equal(place, list.Remove(id));
                if (rng.Next(3) == 0)
                {
                    members.Remove(id);
                    continue;
                }
            }
            // Few distinct values, so ties are common; blocks split and empty as the list grows and shrinks.
            values[id] = rng.Next(20);
            int placed = list.Insert(id);
            members.Add(id);
            Assert.Equal(placed, list.PlaceOf(id));
            if (step % 499 == 0)
            {
                var model = Sorted(members, values);
                Assert.Equal(model.Count, list.Count);
                for (int i = 0; i < model.Count; i += 1 + model.Count / 60)
                    Assert.Equal(i, list.PlaceOf(model[i]));
                var top = new int[rng.Next(1, 130)];
                int copied = list.CopyTop(top);
                Assert.Equal(model.Take(top.Length), top.Take(copied));
                Assert.Equal(model.Count(m => values[m] > 10.5), list.CountBefore(10.5, 0));
                Assert.Equal(model, list.All());
            }
        }
        Assert.Equal(-1, list.Remove(999_999));
    }

    [Fact]
    public void A_list_built_in_order_takes_further_changes()
    {
        var values = new PagedColumn<double>(0);
        for (int id = 1; id <= 2000; id++)
            values[id] = 5000 - id;
        var list = new RankList(values);
        list.Build(Enumerable.Range(1, 2000).ToArray());
        Assert.Equal(500, list.PlaceOf(501));

        values[9999] = 1e9; // new leader
        list.Insert(9999);
        Assert.Equal(1, list.Remove(1));
        var top = new int[2];
        list.CopyTop(top);
        Assert.Equal(new[] { 9999, 2 }, top);
        Assert.Equal(1999, list.PlaceOf(2000));
    }

    /// <summary>
    /// Block shapes the random test seldom reaches: a list built in order holds 448 players a block, so a few
    /// thousand removals or inserts at chosen places empty a middle block, split the first, or grow the list past
    /// the 15 blocks its first block index covers.
    /// </summary>
    [Theory]
    [InlineData("a middle block empties", 2000, 448, 896, 0)]
    [InlineData("the first block thins out, so the top 100 runs into the next", 2000, 0, 400, 0)]
    [InlineData("the last block empties", 1400, 1344, 1400, 0)]
    [InlineData("built over 15 blocks", 9000, 0, 0, 0)]
    [InlineData("grows by inserts from one block past 15", 448, 0, 0, 8000)]
    [InlineData("inserts at the top split the first block again and again", 448, 0, 0, -3000)]
    public void Places_and_the_top_hold_through_block_shapes(string shape, int built, int removeFrom, int removeTo, int inserts)
    {
        _ = shape;
        var values = new PagedColumn<double>(0);
        for (int id = 1; id <= built; id++)
            values[id] = 100_000 - id;
        var list = new RankList(values);
        list.Build(Enumerable.Range(1, built).ToArray());
        var members = Enumerable.Range(1, built).ToHashSet();
        // Removing places removeFrom..removeTo-1 of the built order, from the back so each place is still its own.
        for (int place = removeTo - 1; place >= removeFrom; place--)
        {
            Assert.Equal(place, list.Remove(place + 1));
            members.Remove(place + 1);
        }
        var rng = new Random(7);
        for (int k = 0; k < Math.Abs(inserts); k++)
        {
            int id = 20_000 + k;
            // Positive: anywhere; negative: always at the very top.
            values[id] = inserts > 0 ? rng.Next(0, 100_000) + 0.5 : 200_000 + k;
            int placed = list.Insert(id);
            Assert.Equal(placed, list.PlaceOf(id));
            members.Add(id);
        }

        var model = Sorted(members, values);
        Assert.Equal(model.Count, list.Count);
        Assert.Equal(model, list.All());
        for (int i = 0; i < model.Count; i += 1 + i / 200)
            Assert.Equal(i, list.PlaceOf(model[i]));
        Assert.Equal(model.Count - 1, list.PlaceOf(model[^1]));
        var top = new int[100];
        Assert.Equal(Math.Min(100, model.Count), list.CopyTop(top));
        Assert.Equal(model.Take(100), top.Take(Math.Min(100, model.Count)));
        Assert.Equal(model.Count(m => values[m] > 50_000), list.CountBefore(50_000, int.MaxValue));
        Assert.Equal(model.Count, list.CountBefore(double.MinValue, 0));
    }

    [Fact]
    public void Higher_values_come_first_and_ties_go_by_account_number()
    {
        var values = new PagedColumn<double>(0);
        values[5] = 10;
        values[7] = 10;
        values[9] = 20;
        var list = new RankList(values);
        foreach (int id in new[] { 7, 9, 5 })
            list.Insert(id);
        Assert.Equal(new[] { 9, 5, 7 }, list.All());
    }
}

public class RankingBoardTests
{
    /// <summary>A player with verified stars whose listed value is <paramref name="listed"/>.</summary>
    private static RankedPlayer Listed(long id, string name, string province, double listed, double best) =>
        new(id, name, province, listed - 1e12, best, Stars: 1);

    [Fact]
    public void Lists_stop_at_one_hundred_while_places_go_on()
    {
        var board = new RankingBoard();
        board.Load(Enumerable.Range(1, 250).Select(i => Listed(i, "p" + i, i % 2 == 0 ? "北京市" : "上海市", i * 1e7, 1000 - i)));

        var view = board.Query(1, "上海市");
        var pairs = view.Total.Split(',');
        Assert.Equal(201, pairs.Length); // 100 pairs and the trailing empty field
        Assert.Equal("p250", pairs[0]);
        Assert.Equal(250L, view.OwnTotalPlace);
        Assert.Equal(1L, view.OwnScorePlace);
        Assert.Equal(125L, view.OwnProvincePlace);
        Assert.Equal(100, view.Province!.Split(',').Length / 2);
        Assert.StartsWith("p249,2490000000,", view.Province);
    }

    [Fact]
    public void Changes_outside_the_top_hundred_still_move_places_and_the_top_stays_right()
    {
        var board = new RankingBoard();
        board.Load(Enumerable.Range(1, 300).Select(i => Listed(i, "p" + i, "北京市", i, i)));
        string before = board.Query(1, "北京市").Total;

        board.Apply(Listed(1, "p1", "北京市", 150.5, 1)); // from the bottom to the middle
        var view = board.Query(1, "北京市");
        Assert.Equal(before, view.Total);
        Assert.Equal(151L, view.OwnTotalPlace); // 151..300 are ahead

        board.Apply(Listed(1, "leader", "天津市", 1000, 1)); // into the top, other province
        view = board.Query(1, "北京市");
        Assert.StartsWith("leader,1000,p300,300,", view.Total);
        Assert.Equal(1L, view.OwnTotalPlace);
        Assert.Equal(1_000_000L, view.OwnProvincePlace);
        Assert.DoesNotContain("leader", view.Province);
        Assert.StartsWith("leader,1000,", board.Query(1, "天津市").Province);

        board.Rename(300, "renamed");
        Assert.Contains("renamed,300,", board.Query(1, null).Total);
    }

    [Fact]
    public async Task A_group_of_newcomers_and_renames_alone_shows_in_every_cached_list()
    {
        var board = new RankingBoard();
        board.Load(Enumerable.Range(1, 10).Select(i => Listed(i, "p" + i, "北京市", i * 10, i * 10)));
        _ = board.Query(1, "北京市"); // the texts are cached now

        await board.ApplyAsync([Listed(50, "new", "北京市", 500, 500), Listed(51, "sh", "上海市", 1, 1)]);
        var view = board.Query(50, "北京市");
        Assert.StartsWith("new,500,", view.Total);
        Assert.StartsWith("new,500,", view.Score);
        Assert.StartsWith("new,500,", view.Province);
        Assert.Equal("sh,1,", board.Query(51, "上海市").Province);

        // New names alone, figures unchanged: nobody moves, yet every list that shows them must change.
        await board.ApplyAsync([Listed(10, "renamed", "北京市", 100, 100), Listed(9, "again", "北京市", 90, 90)]);
        view = board.Query(1, "北京市");
        foreach (var text in new[] { view.Total, view.Score, view.Province! })
            Assert.Contains("renamed,100,again,90,p8,80,", text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Random_commits_leave_the_same_lists_and_places_as_sorting_everyone(bool grouped)
    {
        var rng = new Random(99);
        string[] provinces = ["北京市", "上海市", ""];
        var board = new RankingBoard();
        var model = new Dictionary<long, RankedPlayer>();
        var group = new List<RankedPlayer>();
        board.Load(Enumerable.Range(1, 150).Select(i => model[i] = Listed(i, "p" + i, provinces[i % 3], rng.Next(30), rng.Next(30))));
        for (int step = 0; step < 3000; step++)
        {
            long id = rng.Next(1, 400);
            var p = Listed(id, "n" + rng.Next(5), provinces[rng.Next(3)], rng.Next(30), rng.Next(30));
            model[id] = p;
            if (!grouped)
            {
                board.Apply(p);
            }
            else
            {
                // A group commit hands over its changes at once, the same player possibly more than once.
                group.Add(p);
                if (rng.Next(8) != 0 && step % 150 != 0) continue;
                await board.ApplyAsync(group);
                group.Clear();
            }
            if (step % 150 != 0) continue;

            string List(IEnumerable<RankedPlayer> ps, Func<RankedPlayer, double> value) =>
                string.Concat(ps.OrderByDescending(value).ThenBy(x => x.Id).Take(100).Select(x => $"{x.Nickname},{value(x)},"));
            long Place(IEnumerable<RankedPlayer> ps, Func<RankedPlayer, double> value, long who) =>
                ps.OrderByDescending(value).ThenBy(x => x.Id).Select(x => x.Id).ToList().IndexOf(who) + 1;

            long probe = model.Keys.ElementAt(rng.Next(model.Count));
            var view = board.Query(probe, "北京市");
            var beijing = model.Values.Where(x => x.Province == "北京市").ToList();
            Assert.Equal(List(model.Values, x => x.Stars * 1e12 + x.Composite), view.Total);
            // The score list holds verified best scores only: players with none are not in it.
            var scored = model.Values.Where(x => x.BestScore > 0).ToList();
            Assert.Equal(List(scored, x => x.BestScore), view.Score);
            Assert.Equal(List(beijing, x => x.Stars * 1e12 + x.Composite), view.Province);
            Assert.Equal(Place(model.Values, x => x.Stars * 1e12 + x.Composite, probe), view.OwnTotalPlace);
            Assert.Equal(model[probe].BestScore > 0 ? Place(scored, x => x.BestScore, probe) : 1_000_000L, view.OwnScorePlace);
            Assert.Equal(model[probe].Province == "北京市" ? Place(beijing, x => x.Stars * 1e12 + x.Composite, probe) : 1_000_000L, view.OwnProvincePlace);
        }
    }

    [Fact]
    public async Task Readers_during_group_commits_see_whole_lists_and_the_last_group_afterwards()
    {
        var rng = new Random(5);
        var board = new RankingBoard();
        var model = new Dictionary<long, RankedPlayer>();
        board.Load(Enumerable.Range(1, 300).Select(i => model[i] = Listed(i, "p" + i, "北京市", rng.Next(1000), rng.Next(1000))));
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(() =>
        {
            int reads = 0;
            while (!stop.IsCancellationRequested || reads == 0)
            {
                var view = board.Query(1 + reads++ % 300, "北京市");
                foreach (var text in new[] { view.Total, view.Score, view.Province! })
                {
                    // A text is formatted from one moment's rows: 100 players, values never rising.
                    var fields = text.Split(',');
                    Assert.Equal(201, fields.Length);
                    var values = Enumerable.Range(0, 100).Select(i => double.Parse(fields[2 * i + 1])).ToList();
                    Assert.Equal(values.OrderByDescending(v => v), values);
                }
                Assert.InRange(view.OwnTotalPlace, 1, 300);
            }
        })).ToArray();
        for (int round = 0; round < 400; round++)
        {
            var group = Enumerable.Range(0, rng.Next(1, 30)).Select(_ =>
            {
                long id = rng.Next(1, 301);
                return model[id] = Listed(id, "n" + rng.Next(50), "北京市", rng.Next(1000), rng.Next(1000));
            }).ToList();
            await board.ApplyAsync(group);
        }
        stop.Cancel();
        await Task.WhenAll(readers);

        string expected = string.Concat(model.Values.OrderByDescending(x => x.Stars * 1e12 + x.Composite).ThenBy(x => x.Id).Take(100).Select(x => $"{x.Nickname},{x.Stars * 1e12 + x.Composite},"));
        Assert.Equal(expected, board.Query(1, "北京市").Total);
        Assert.Equal(expected, board.Query(2, "北京市").Province);
    }

    [Fact]
    public async Task Queries_beside_a_stream_of_changes_only_ever_see_the_lists_between_two_batches()
    {
        // Between batches the figures are a permutation of 1..N, so a whole top list holds exactly N, N-1, ...;
        // inside a batch two players share a figure for a moment. Enough players for the lists to split blocks,
        // and renames and province moves in every batch.
        const int n = 5000;
        var rng = new Random(11);
        var value = Enumerable.Range(0, n + 1).ToArray();
        var renamed = new bool[n + 1];
        var province = Enumerable.Range(0, n + 1).Select(i => i % 2 == 0 ? "北京市" : "上海市").ToArray();
        RankedPlayer Player(int id) => Listed(id, (renamed[id] ? "q" : "p") + id, province[id], value[id], n + 1 - value[id]);
        var board = new RankingBoard();
        board.Load(Enumerable.Range(1, n).Select(Player));

        void Check(RankingsView view, long id)
        {
            foreach (var (text, place, whole) in new[] { (view.Total, view.OwnTotalPlace, true), (view.Score, view.OwnScorePlace, true), (view.Province!, view.OwnProvincePlace, false) })
            {
                var fields = text.Split(',');
                Assert.Equal(201, fields.Length);
                var ids = Enumerable.Range(0, 100).Select(i => long.Parse(fields[2 * i][1..])).ToList();
                var values = Enumerable.Range(0, 100).Select(i => double.Parse(fields[2 * i + 1])).ToList();
                Assert.Equal(100, ids.Distinct().Count());
                if (whole)
                    Assert.Equal(Enumerable.Range(0, 100).Select(i => (double)(n - i)), values);
                else
                    Assert.Equal(values.OrderByDescending(v => v).Distinct(), values);
                int at = ids.IndexOf(id);
                if (at >= 0)
                    Assert.Equal(at + 1, place); // the own place comes from the same moment as the list
                else if (whole)
                    Assert.InRange(place, 101, n);
            }
        }

        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            var local = new Random(r);
            int reads = 0;
            while (!stop.IsCancellationRequested || reads < 50)
            {
                // Mostly players near the top, whose places show in the lists.
                // (The writer swaps in this array as the readers look: a value may be missing for a moment.)
                long id = local.Next(4) == 0 ? local.Next(1, n + 1) : Math.Max(1, Array.IndexOf(value, n - local.Next(150)));
                string where = local.Next(2) == 0 ? "北京市" : "上海市";
                Check(r == 0 ? board.Query(id, where) : await board.QueryAsync(id, where), id);
                reads++;
            }
        })).ToArray();

        for (int batch = 0; batch < 3000 && !readers.Any(t => t.IsCompleted); batch++)
        {
            var changed = new HashSet<int>();
            for (int k = 0; k < 8; k++)
            {
                // Swap two players' figures, one of them near the top so the lists' tops keep changing.
                int a = Array.IndexOf(value, n - rng.Next(120)), b = rng.Next(1, n + 1);
                if (a == b || changed.Contains(a) || changed.Contains(b))
                    continue;
                (value[a], value[b]) = (value[b], value[a]);
                if (rng.Next(4) == 0) renamed[a] = !renamed[a];
                if (rng.Next(8) == 0) province[b] = province[b] == "北京市" ? "上海市" : "北京市";
                changed.Add(a);
                changed.Add(b);
            }
            await board.ApplyAsync(changed.Select(Player).ToList());
        }
        stop.Cancel();
        await Task.WhenAll(readers);
        Check(board.Query(1, "北京市"), 1);
    }

    [Fact]
    public void Values_print_as_plain_whole_numbers()
    {
        Assert.Equal("150000500000123", TextRules.FormatWhole(150e12 + 5e7 * 10 + 123));
        Assert.Equal("9007199254740992", TextRules.FormatWhole(9007199254740992d));
        Assert.Equal("0", TextRules.FormatWhole(-0.0));
        Assert.Equal("-5", TextRules.FormatWhole(-5));
    }
}

public class TextRulesTests
{
    [Theory]
    [InlineData("普通名字", "普通名字")]
    [InlineData("a,b,c", "a，b，c")]
    [InlineData("  spaced  ", "spaced")]
    [InlineData("tab\tnew\nline\r", "tabnewline")]
    [InlineData("\u2028sep\u2029", "sep")]
    [InlineData("😀😀", "😀😀")]
    [InlineData(null, "")]
    public void Names_are_cleaned(string? raw, string clean) => Assert.Equal(clean, TextRules.CleanName(raw));

    [Fact]
    public void Lone_surrogate_halves_are_dropped()
    {
        Assert.Equal("lonehalf", TextRules.CleanName("lone\uD800half"));
        Assert.Equal("ab", TextRules.CleanName("a\uDC00b"));
    }

    [Fact]
    public void Long_names_are_cut_without_splitting_a_character()
    {
        string name = new string('a', TextRules.MaxNicknameLength - 1) + "😀";
        Assert.Equal(new string('a', TextRules.MaxNicknameLength - 1), TextRules.CleanName(name));
        Assert.Equal(TextRules.MaxNicknameLength, TextRules.CleanName(new string('名', 100)).Length);
    }
}

public class RankingBoardChangeTests
{
    /// <summary>Every named change, made after the texts were cached, shows in every list and place as sorting everyone would.</summary>
    [Theory]
    [MemberData(nameof(ListChangeCases.Names), MemberType = typeof(ListChangeCases))]
    public async Task A_change_to_cached_lists_reads_as_sorting_everyone(string name)
    {
        var model = ListChangeCases.Seed();
        var board = new RankingBoard();
        board.Load(model.ReadRankedPlayers());
        var steps = ListChangeCases.Cases[name](model);
        var probes = ListChangeCases.Probes(model, steps);
        foreach (var province in ListChangeCases.Provinces)
            Assert.Equal(model.Expected(11, province), board.Query(11, province)); // cached now

        await ListChangeCases.ApplyAsync(board, model, steps, versioned: false);
        foreach (long id in probes)
            foreach (var province in ListChangeCases.Provinces)
                Assert.Equal(model.Expected(id, province), board.Query(id, province));
    }
}

public class RankingBoardLoadTests
{
    /// <summary>Loading again (a rebuild from the store) replaces everything, also lists and names the new load lacks.</summary>
    [Fact]
    public void A_second_load_replaces_the_first()
    {
        var board = new RankingBoard();
        board.Load(Enumerable.Range(1, 3000).Select(i => new RankedPlayer(i, "旧" + i, "北京市", i * 1e7, i, Stars: 1)));
        _ = board.Query(1, "北京市");
        var model = new RankListModel();
        board.Load(Enumerable.Range(2000, 600).Select(i => model.Apply(new RankedPlayer(i, "新" + i, i % 2 == 0 ? "上海市" : "", 5000 - i, i % 50, Stars: i % 3))));
        Assert.Equal(model.Players.Count(p => p.Stars > 0), board.Count);
        foreach (long id in new long[] { 1, 2000, 2001, 2599 })
            foreach (var province in new[] { "北京市", "上海市" })
                Assert.Equal(model.Expected(id, province), board.Query(id, province));
    }
}

public class RankingBoardNameTests
{
    /// <summary>
    /// Renamed players leave their old names behind in the name storage; once that garbage is large the board
    /// copies the live names over, and every list, also of players without verified stars, still shows the right ones.
    /// </summary>
    [Fact]
    public void Names_replaced_many_times_are_compacted_and_every_list_keeps_the_right_names()
    {
        var model = new RankListModel();
        var board = new RankingBoard();
        board.Load(Enumerable.Range(1, 20).Select(i => model.Apply(new RankedPlayer(i, "起名" + i, "北京市", i * 1e7, i, Stars: i % 2))));
        long start = board.MemoryBytes;
        // 240-byte names: about 70,000 renames leave 16 MiB behind.
        string Long(int round, int id) => new string('名', 78) + (round % 10) + (id % 10);
        for (int round = 0; round < 3600; round++)
            for (int id = 1; id <= 20; id++)
                board.Apply(model.Apply(model[id] with { Nickname = Long(round, id) }));
        Assert.InRange(board.MemoryBytes, 0, start + (4 << 20));
        foreach (long id in new long[] { 1, 2, 19, 20 })
            Assert.Equal(model.Expected(id, "北京市"), board.Query(id, "北京市"));

        board.Apply(model.Apply(model[2] with { Nickname = "最后" }));
        board.Rename(3, "绑定");
        model.Rename(3, "绑定");
        Assert.Equal(model.Expected(2, "北京市"), board.Query(2, "北京市"));
    }
}
