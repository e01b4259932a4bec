/*
 * Builds the ranking page from two sources: the rank index, which supplies the list texts and the
 * player's own places, and the accounts table, which supplies the names around that player. Show
 * reads the query, looks up the optional player, asks the index once and assembles the HTML.
 * Neighbours then queries the store separately for each of the two orderings. Near joins the
 * sources by adding each neighbour's offset to the place the index gave. Names and query text pass
 * through E before they enter the markup.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Pondrel.Net;
using Pondrel.Server.Protocol;
using Pondrel.Server.Ranking;
using static Pondrel.Server.Console.Pages.Html;

namespace Pondrel.Server.Console.Pages;

/// <summary>The three lists as the game shows them, and a player's place with the players around it.</summary>
internal static class RanksPage
{
    public static async Task<IResult> Show(HttpContext http, IRankIndex board, Players.PlayerRows rows, string db)
    {
        string province = http.Request.Query["province"].ToString().Trim();
        string who = http.Request.Query["player"].ToString().Trim();
        Players.PlayerRow? player = null;
        string? notice = null;
        if (who.Length > 0)
        {
            // "游客1024" and "1024" both come down to "1024". NumberStyles.None then takes digits
            // only, so "-5" or "1,000" leaves player null and gets the same notice as a number
            // nobody has.
            string number = who.StartsWith("游客", StringComparison.Ordinal) ? who[2..] : who;
            if (long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                player = await rows.FindAsync(id);
            // A province typed in the form wins; the player's own province fills in only when that
            // field is empty.
            if (player is null)
                notice = "没有这个游客编号的玩家。";
            else if (province.Length == 0)
                province = player.Province;
        }
        // Without a player the index is asked for number 0, and without a province for null, which
        // the page later answers with a prompt instead of a third list.
        var view = await board.QueryAsync(player?.Number ?? 0, province.Length > 0 ? province : null);

        var sb = new StringBuilder("<div class=\"card\"><form method=\"get\" action=\"/ranks\" class=\"row\">");
        sb.Append($"<label for=\"player\">玩家</label><input type=\"text\" id=\"player\" name=\"player\" value=\"{E(who)}\" placeholder=\"游客编号\">");
        sb.Append($"<label for=\"province\">省榜</label><input type=\"text\" id=\"province\" name=\"province\" value=\"{E(province)}\" placeholder=\"如 广东省\">");
        sb.Append("<button>查看</button></form></div>");
        if (player is not null)
        {
            sb.Append($"<h2>游客{player.Number}（{E(TextRules.ListedName(player.Nickname, player.Number))}）附近</h2>");
            sb.Append("<div class=\"grid\">");
            sb.Append(Near("总榜", view.OwnTotalPlace, await Neighbours(db, player, byScore: false)));
            sb.Append(Near("积分榜", view.OwnScorePlace, await Neighbours(db, player, byScore: true)));
            sb.Append("</div>");
        }
        sb.Append("<div class=\"grid\" style=\"grid-template-columns:repeat(auto-fit,minmax(320px,1fr))\">");
        sb.Append(List("总榜（星数 · 积分 · 金币）", view.Total, composite: true));
        sb.Append(List("积分榜", view.Score, composite: false));
        sb.Append(view.Province is null ? "<div class=\"card muted\">输入省份查看省榜。</div>" : List($"{province} 榜", view.Province, composite: true));
        sb.Append("</div>");
        // A failed lookup answers 404 but still carries the lists; a request that names no player
        // is a plain 200.
        return Page(http, "排行榜", sb.ToString(), player is null && notice is not null ? 404 : 200, notice, notice is not null);
    }

    /// <summary>A list in the game's "name,value," text, its first 100, as a table.</summary>
    private static string List(string title, string text, bool composite)
    {
        var pairs = text.Split(',');
        var rows = new List<string[]>();
        // Needing a full pair drops the piece after the closing comma: "A,10,B,20," splits into
        // five, and the loop takes i = 0 and 2. Empty text gives one piece and so no rows.
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            double value = double.Parse(pairs[i + 1], CultureInfo.InvariantCulture);
            string shown = composite ? Split(value) : TextRules.FormatWhole(value);
            rows.Add([(rows.Count + 1).ToString(CultureInfo.InvariantCulture), E(pairs[i]), E(shown)]);
        }
        return $"<div><h2>{E(title)}</h2>{Table(["名次", "昵称", composite ? "星 · 积分 · 金币" : "积分"], rows, "榜上还没有人。")}</div>";
    }

    private static string Split(double value)
    {
        var parts = RankingValue.Split(value);
        return $"{TextRules.FormatWhole(parts.Stars)} · {TextRules.FormatWhole(parts.BestScore)} · {TextRules.FormatWhole(parts.Coins)}";
    }

    private static string Near(string title, long place, IReadOnlyList<(long Offset, string Name, bool Self)> around)
    {
        // A place outside 1 to Unranked - 1 has no meaningful neighbours, so the card says so and
        // the names already fetched go unused.
        if (place >= ProtocolInfo.Unranked || place <= 0)
            return $"<div class=\"card\"><b>{E(title)}</b><p class=\"muted\">未上榜。</p></div>";
        // With place 12, offsets -2, 0 and 1 show as 10, 12 and 13.
        var rows = around.Select(n => new[]
        {
            (place + n.Offset).ToString(CultureInfo.InvariantCulture), n.Self ? $"<b>{E(n.Name)}</b>" : E(n.Name),
        });
        return $"<div><b>{E(title)}：第 {place} 名</b>{Table(["名次", "昵称"], rows, "")}</div>";
    }

    /// <summary>Up to three players just above and below in the store, in list order; blocked accounts are in no list.</summary>
    private static async Task<IReadOnlyList<(long Offset, string Name, bool Self)>> Neighbours(string db, Players.PlayerRow p, bool byScore)
    {
        // This SQL expression and the C# value in own must stay the same formula, or the player is
        // compared on a different scale from the rows. With 3 stars and a composite of 500 both
        // give 3000000000500.
        string value = byScore ? "best_score" : "(verified_stars * 1e12 + composite)";
        string listed = byScore ? "committed" : "committed AND verified_stars > 0";
        double own = byScore ? p.BestScore : p.VerifiedStars * 1e12 + p.Composite;
        string where = $"{listed} AND id NOT IN (SELECT account_id FROM account_blocks)";
        await using var c = await AccountControls.ConnectAsync(db);
        // Equal values rank the lower id first, so a tie with a smaller id counts as above. The
        // ascending order makes LIMIT keep the three nearest rows rather than the top of the list.
        var above = await Names(c, $"SELECT id, nickname FROM accounts WHERE {where} AND ({value} > @v OR ({value} = @v AND id < @id)) ORDER BY {value} ASC, id DESC LIMIT 3;", own, p.Number);
        var below = await Names(c, $"SELECT id, nickname FROM accounts WHERE {where} AND ({value} < @v OR ({value} = @v AND id > @id)) ORDER BY {value} DESC, id ASC LIMIT 3;", own, p.Number);
        var list = new List<(long, string, bool)>();
        // The rows above arrive nearest first, so they are walked backwards: above[2] gets offset
        // -3 and above[0] gets -1, which leaves the list running from best to worst.
        for (int i = above.Count - 1; i >= 0; i--)
            list.Add((-(i + 1), above[i], false));
        // Both queries leave out the player's own id, so its row is added here, between the two
        // halves.
        list.Add((0, TextRules.ListedName(p.Nickname, p.Number), true));
        for (int i = 0; i < below.Count; i++)
            list.Add((i + 1, below[i], false));
        return list;
    }

    private static async Task<List<string>> Names(System.Data.Common.DbConnection c, string sql, double own, long id)
    {
        // The nickname is read at position 1 and the id at 0, so a query passed in must select
        // them in that order.
        await using var cmd = AccountControls.Command(c, sql, ("@v", own), ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        var names = new List<string>();
        while (await r.ReadAsync())
            names.Add(TextRules.ListedName(r.GetString(1), Convert.ToInt64(r.GetValue(0))));
        return names;
    }
}
