/*
 * Reads accounts into PlayerRow, either as a search result or one by number. Both paths open their
 * own connection and share ReadAll, which reads columns by position. Search results leave
 * SceneRecord and PlayerData null; FindAsync is the one that loads them.
 */
using System.Data.Common;
using Pondrel.Server.Protocol;

namespace Pondrel.Server.Console.Players;

/// <summary>Looks players up by guest number, nickname or province. Plain SQL both store kinds take alike.</summary>
public sealed class PlayerRows(string db)
{
    /// <summary>
    /// ReadAll depends on this order for positions 0 to 9, and each query must append two more
    /// columns for 10 and 11.
    /// </summary>
    private const string Columns = "id, account, nickname, province, best_score, verified_stars, committed, created_at, updated_at, composite";

    public async Task<IReadOnlyList<PlayerRow>> SearchAsync(string query, int limit = 50)
    {
        query = query.Trim();
        await using var c = await AccountControls.ConnectAsync(db);
        DbCommand cmd;
        // A query of digits, with or without the prefix, is looked up as an id alone: "123" does
        // not find a nickname containing 123, and limit plays no part.
        string number = query.StartsWith("游客", StringComparison.Ordinal) ? query[2..] : query;
        if (long.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id))
        {
            cmd = AccountControls.Command(c, $"SELECT {Columns}, NULL AS s, NULL AS p FROM accounts WHERE id = @id;", ("@id", id));
        }
        else
        {
            // LIKE's own characters in the query are taken as they stand.
            string pattern = "%" + query.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
            // A nickname matches on any part, a province only in full. An empty query becomes
            // "%%", which matches every nickname, so it lists the top scores up to limit.
            cmd = AccountControls.Command(c,
                $"SELECT {Columns}, NULL AS s, NULL AS p FROM accounts WHERE nickname LIKE @p ESCAPE '\\' OR province = @q ORDER BY best_score DESC, id LIMIT @k;",
                ("@p", pattern), ("@q", query), ("@k", limit));
        }
        await using (cmd)
            return await ReadAll(cmd);
    }

    public async Task<PlayerRow?> FindAsync(long id)
    {
        await using var c = await AccountControls.ConnectAsync(db);
        await using var cmd = AccountControls.Command(c, $"SELECT {Columns}, scene_record, player_data FROM accounts WHERE id = @id;", ("@id", id));
        return (await ReadAll(cmd)).FirstOrDefault();
    }

    private static async Task<List<PlayerRow>> ReadAll(DbCommand cmd)
    {
        var rows = new List<PlayerRow>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            // Convert takes whichever numeric type the database driver hands back, where a typed
            // getter could fail on one engine. A null updated_at becomes 0.
            rows.Add(new PlayerRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), Convert.ToDouble(r.GetValue(4)),
                Convert.ToInt32(r.GetValue(5)), Convert.ToBoolean(r.GetValue(6)), Convert.ToInt64(r.GetValue(7)),
                r.IsDBNull(8) ? 0 : Convert.ToInt64(r.GetValue(8)), Convert.ToDouble(r.GetValue(9)),
                r.IsDBNull(10) ? null : r.GetString(10), r.IsDBNull(11) ? null : r.GetString(11)));
        }
        return rows;
    }
}
