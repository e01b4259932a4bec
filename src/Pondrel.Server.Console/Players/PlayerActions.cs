/*
 * Carries out renames and blocks in a fixed order: find the player, write to the database, refresh
 * the controls, update the ranking, then write the audit line. The player row is read before the
 * change, so it still holds the old nickname and the scores needed to relist an account. Both
 * methods return null on success or a message to show.
 */
using Pondrel.Server.Console.Storage;
using Pondrel.Server.Protocol;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Console.Players;

/// <summary>
/// What an operator changes on one account: its nickname, blocked or not. Written to the store (every process
/// reads it from there), applied to the lists at once, and written to the audit log.
/// </summary>
public sealed class PlayerActions(string db, PlayerRows rows, AccountControls controls, IRankIndex board, ConsoleStore audit)
{
    /// <summary>The error to show, or null when renamed.</summary>
    public async Task<string?> RenameAsync(string who, long id, string requested)
    {
        string name = TextRules.CleanName(requested.Trim());
        if (name.Length == 0)
            return $"新昵称不能为空（最多 {TextRules.MaxNicknameLength} 个字符，不含控制字符）。";
        if (await rows.FindAsync(id) is not { } player)
            return "没有这个玩家。";
        await using (var c = await AccountControls.ConnectAsync(db))
        {
            long now = audit.NowMs;
            // The upsert keeps one row per account, so a second rename replaces the name, time and
            // operator of the first.
            await AccountControls.Exec(c, """
                INSERT INTO account_names (account_id, nickname, set_at, set_by) VALUES (@id, @n, @t, @w)
                ON CONFLICT (account_id) DO UPDATE SET nickname = excluded.nickname, set_at = excluded.set_at, set_by = excluded.set_by;
                """, ("@id", id), ("@n", name), ("@t", now), ("@w", who));
            await AccountControls.Exec(c, "UPDATE accounts SET nickname = @n WHERE id = @id;", ("@id", id), ("@n", name));
        }
        // The refresh comes after the connection block has closed, so it follows the finished
        // writes.
        await controls.RefreshAsync();
        board.Rename(id, name);
        await audit.AuditAsync(who, $"把游客{id} 的昵称从「{Shown(player.Nickname)}」改为「{name}」");
        return null;
    }

    /// <summary>
    /// Blocking an account twice keeps the first time and operator, and unblocking one that is not
    /// blocked deletes nothing; the later steps still run and an audit line is written either way.
    /// </summary>
    public async Task<string?> SetBlockedAsync(string who, long id, bool blocked)
    {
        if (await rows.FindAsync(id) is not { } player)
            return "没有这个玩家。";
        await using (var c = await AccountControls.ConnectAsync(db))
        {
            if (blocked)
                await AccountControls.Exec(c, "INSERT INTO account_blocks (account_id, blocked_at, blocked_by) VALUES (@id, @t, @w) ON CONFLICT (account_id) DO NOTHING;",
                    ("@id", id), ("@t", audit.NowMs), ("@w", who));
            else
                await AccountControls.Exec(c, "DELETE FROM account_blocks WHERE account_id = @id;", ("@id", id));
        }
        await controls.RefreshAsync();
        // Blocking takes the player off the board. Unblocking puts it back from the row read
        // above, but only if the account is committed; an uncommitted one stays off.
        if (blocked)
            await board.RemoveAsync(id);
        else if (player.Committed)
            board.Apply(new RankedPlayer(id, TextRules.ListedName(player.Nickname, id), player.Province, player.Composite, player.BestScore, 0, player.VerifiedStars));
        await audit.AuditAsync(who, (blocked ? "封禁" : "解封") + $" 游客{id}（{Shown(player.Nickname)}）");
        return null;
    }

    private static string Shown(string nickname) => nickname.Length == 0 ? "无昵称" : nickname;
}
