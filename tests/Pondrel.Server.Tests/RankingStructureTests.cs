using Pondrel.Server.Ranking;

namespace Pondrel.Server.Tests;

public class OrderedIndexTests
{
    [Fact]
    public void Places_and_selection_match_a_sorted_list_through_random_changes()
    {
        var rng = new Random(1234);
        var index = new OrderedIndex(4);
        var model = new List<RankKey>();
        for (int step = 0; step < 20_000; step++)
        {
            if (model.Count > 0 && rng.Next(3) == 0)
            {
                var victim = model[rng.Next(model.Count)];
                Assert.True(index.Remove(victim));
                model.Remove(victim);
                Assert.False(index.Contains(victim));
            }
            else
            {
                // Few distinct values and groups, so ties and group edges are common.
                var key = new RankKey(rng.Next(3), rng.Next(20), step);
                index.Insert(key);
                model.Add(key);
            }
            if (step % 97 == 0)
            {
                model.Sort();
                Assert.Equal(model.Count, index.Count);
                for (int i = 0; i < model.Count; i += 1 + model.Count / 50)
                {
                    Assert.Equal(model[i], index.Select(i));
                    Assert.Equal(i, index.CountLess(model[i]));
                }
                int from = rng.Next(model.Count + 1);
                var ids = new long[rng.Next(1, 120)];
                int copied = index.CopyIds(from, ids);
                Assert.Equal(model.Skip(from).Take(ids.Length).Select(k => k.Id), ids.Take(copied));
                var probe = new RankKey(1, 10.5, 0);
                Assert.Equal(model.Count(k => k.CompareTo(probe) < 0), index.CountLess(probe));
            }
        }
        Assert.False(index.Remove(new RankKey(9, 1, -1)));
    }

    [Fact]
    public void A_tree_built_from_sorted_keys_takes_further_changes()
    {
        var keys = Enumerable.Range(0, 1000).Select(i => new RankKey(0, 1000 - i, i)).ToArray();
        var index = new OrderedIndex();
        index.BuildFromSorted(keys);
        Assert.Equal(1000, index.Count);
        Assert.Equal(keys[500], index.Select(500));

        index.Insert(new RankKey(0, 5000, 9999)); // new leader
        Assert.True(index.Remove(keys[0]));
        Assert.Equal(new RankKey(0, 5000, 9999), index.Select(0));
        Assert.Equal(keys[1], index.Select(1));
        Assert.Equal(999, index.CountLess(keys[999]));
        Assert.Throws<ArgumentException>(() => index.BuildFromSorted(new[] { keys[1], keys[0] }));
    }

    [Fact]
    public void Higher_values_come_first_and_ties_go_by_account_number()
    {
        var a = new RankKey(0, 10, 5);
        var b = new RankKey(0, 10, 7);
        var c = new RankKey(0, 20, 9);
        Assert.True(c.CompareTo(a) < 0);
        Assert.True(a.CompareTo(b) < 0);
        Assert.True(RankKey.GroupStart(1).CompareTo(new RankKey(1, double.MaxValue, long.MinValue)) < 0);
        Assert.True(new RankKey(0, double.MinValue, long.MaxValue).CompareTo(RankKey.GroupStart(1)) < 0);
    }
}

public class RankingBoardTests
{
    [Fact]
    public void Lists_stop_at_one_hundred_while_places_go_on()
    {
        var board = new RankingBoard();
        board.Load(Enumerable.Range(1, 250).Select(i => new RankedPlayer(i, "p" + i, i % 2 == 0 ? "北京市" : "上海市", i * 1e7, 1000 - i)));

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
        board.Load(Enumerable.Range(1, 300).Select(i => new RankedPlayer(i, "p" + i, "北京市", i, i)));
        string before = board.Query(1, "北京市").Total;

        board.Apply(new RankedPlayer(1, "p1", "北京市", 150.5, 1)); // from the bottom to the middle
        var view = board.Query(1, "北京市");
        Assert.Equal(before, view.Total);
        Assert.Equal(151L, view.OwnTotalPlace); // 151..300 are ahead

        board.Apply(new RankedPlayer(1, "leader", "天津市", 1000, 1)); // into the top, other province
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
