/*
 * Lists, creates and disables gift codes for the console. Creation goes through the game store,
 * while listing and disabling run SQL on the gift tables over a connection opened for that call.
 * Creating and disabling write an audit entry under the caller's name, and only after the change
 * has succeeded. Refusals come back as return values: an error text from CreateAsync, false from
 * DisableAsync.
 */
using System.Globalization;
using Pondrel.Server.Console.Storage;
using Pondrel.Server.Protocol;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Console.Gifts;

/// <summary>Gift codes as the console manages them: created through the game store, read and disabled in its tables.</summary>
public sealed class GiftCodes(string db, IGameStore store, ConsoleStore audit)
{
    public async Task<IReadOnlyList<GiftCodeRow>> ListAsync()
    {
        // The left join keeps codes nobody has redeemed: COUNT over the missing account_id gives
        // 0, and COALESCE turns the missing time into 0. Newest codes come first, with the code
        // itself settling ties.
        await using var c = await AccountControls.ConnectAsync(db);
        await using var cmd = AccountControls.Command(c, """
            SELECT g.code, g.amount, g.uses_left, g.created_at, COUNT(r.account_id), COALESCE(MAX(r.redeemed_at), 0)
            FROM gift_codes g LEFT JOIN gift_redemptions r ON r.code = g.code
            GROUP BY g.code, g.amount, g.uses_left, g.created_at ORDER BY g.created_at DESC, g.code;
            """);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<GiftCodeRow>();
        // The reader's columns are not in the record's order: column 4 is the redemption count and
        // column 3 the creation time. Convert accepts whichever integer type the database returns,
        // and throws if a value does not fit.
        while (await r.ReadAsync())
            rows.Add(new GiftCodeRow(r.GetString(0), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(4)),
                Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(5))));
        return rows;
    }

    /// <summary>The error to show, or null when created.</summary>
    public async Task<string?> CreateAsync(string who, string code, string amountText, string usesText)
    {
        // Trimmed before the checks, so a code of blanks counts as empty and the trimmed form is
        // what gets stored and audited.
        code = code.Trim();
        if (code.Length is 0 or > TextRules.MaxGiftCodeLength || code.Any(char.IsControl))
            return $"兑换码须为 1 到 {TextRules.MaxGiftCodeLength} 个字符，不含控制字符。";
        // NumberStyles.None admits digits alone: "+5", " 5" and "1,000" are refused. So is
        // "3000000000", which overflows an int, with the same message as "0".
        if (!int.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount < 1)
            return "金币数须为正整数。";
        if (!int.TryParse(usesText, NumberStyles.None, CultureInfo.InvariantCulture, out int uses) || uses < 1)
            return "次数须为正整数。";
        // False means the code exists already; it is left to the store to detect this, so there is
        // no separate lookup beforehand.
        if (!await store.AddGiftCodeAsync(code, amount, uses))
            return $"兑换码 {code} 已存在。";
        await audit.AuditAsync(who, $"创建兑换码 {code}：{amount} 金币，{uses} 次");
        return null;
    }

    /// <summary>No uses left: the game then hears "used up" for it. False when there is no such code.</summary>
    public async Task<bool> DisableAsync(string who, string code)
    {
        await using (var c = await AccountControls.ConnectAsync(db))
        {
            // The affected row count tells whether the code exists. Disabling a code that already
            // has 0 uses still matches its row, so it returns true and is audited again. The row
            // stays, and with it the code's place in the list.
            if (await AccountControls.Exec(c, "UPDATE gift_codes SET uses_left = 0 WHERE code = @c;", ("@c", code)) != 1)
                return false;
        }
        // Runs after the block above has released its connection.
        await audit.AuditAsync(who, $"停用兑换码 {code}");
        return true;
    }
}
