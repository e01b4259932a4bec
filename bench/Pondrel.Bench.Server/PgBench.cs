using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;

/// <summary>
/// pgbench running the server's own batched commit statement (UPDATE … FROM unnest, one statement a transaction,
/// synchronous commit as the server has it) on the benchmark's schema: what the database alone does with that
/// statement on this machine. The batches are of the size a process's batch reaches when all its clients commit
/// at once, one connection a server process, each script a batch of rows of its own.
/// </summary>
internal sealed class PgBench
{
    private const int Scripts = 32;
    private readonly string[] _files;
    private readonly NpgsqlConnectionStringBuilder _connection;
    private readonly string _schema;

    private PgBench(string[] files, NpgsqlConnectionStringBuilder connection, string schema, int rowsPerBatch, int connections)
    {
        _files = files;
        _connection = connection;
        _schema = schema;
        RowsPerBatch = rowsPerBatch;
        Connections = connections;
    }

    public int RowsPerBatch { get; }
    public int Connections { get; }

    /// <summary>Null when pgbench is not installed.</summary>
    public static async Task<PgBench?> PrepareAsync(string root, string connection, string schema, int rowsPerBatch, int connections)
    {
        if (!OnPath("pgbench"))
            return null;
        var b = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema };
        var rows = new List<(long Id, string Account)>();
        await using (var c = new NpgsqlConnection(b.ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT id, account FROM accounts WHERE account LIKE 'seed-%' ORDER BY id LIMIT @n", c);
            cmd.Parameters.AddWithValue("n", Scripts * rowsPerBatch);
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                rows.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        var rng = new Random(3);
        var files = new string[Scripts];
        for (int f = 0; f < Scripts; f++)
        {
            var batch = rows.Skip(f * rowsPerBatch).Take(rowsPerBatch).ToList();
            // pgbench takes ":word" for one of its variables, so colons are written as escapes.
            string Texts(Func<int, string> of) => "ARRAY[" + string.Join(",", batch.Select((_, i) => "E'" + of(i).Replace("\\", "\\\\").Replace("'", "''").Replace(":", "\\x3a") + "'")) + "]::text[]";
            string Numbers(Func<int, double> of) => "ARRAY[" + string.Join(",", batch.Select((_, i) => of(i).ToString(CultureInfo.InvariantCulture))) + "]::double precision[]";
            var sql = new StringBuilder();
            // The statement of PostgresGameStore's commit path, its parameters written out.
            sql.Append("UPDATE accounts AS a SET scene_record = v.s, player_data = v.p, nickname = v.n, province = v.pr, ")
               .Append("best_score = v.b, composite = v.c, committed = true, updated_at = 1767225600000, version = a.version + 1 ")
               .Append("FROM unnest(ARRAY[").Append(string.Join(",", batch.Select(r => r.Id))).Append("]::bigint[], ")
               .Append(Texts(i => batch[i].Account)).Append(", ")
               .Append(Texts(_ => Records.Scene(rng))).Append(", ")
               .Append(Texts(_ => Records.Player(rng.Next(100_000), rng.Next(50_000)))).Append(", ")
               .Append(Texts(i => "玩家" + i)).Append(", ")
               .Append(Texts(_ => Records.Provinces[rng.Next(Records.Provinces.Length)])).Append(", ")
               .Append(Numbers(_ => rng.Next(50_000))).Append(", ")
               .Append(Numbers(_ => rng.Next(150) * 1e12 + rng.Next(50_000) * 1e7)).Append(") ")
               .Append("AS v(id, account, s, p, n, pr, b, c) WHERE a.id = v.id AND a.account = v.account RETURNING a.id, a.account, a.version;\n");
            files[f] = Path.Combine(root, $"pgbench-{rowsPerBatch}-{f}.sql");
            await File.WriteAllTextAsync(files[f], sql.ToString());
        }
        return new PgBench(files, b, schema, rowsPerBatch, connections);
    }

    /// <summary>Rows updated a second over <paramref name="seconds"/>; null when pgbench failed.</summary>
    public async Task<double?> RunAsync(double seconds)
    {
        var info = new ProcessStartInfo("pgbench") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "-M", "prepared", "-c", Connections.ToString(), "-j", Connections.ToString(),
                     "-T", Math.Max(1, (int)Math.Round(seconds)).ToString(), "-h", _connection.Host!, "-p", _connection.Port.ToString(),
                     "-U", _connection.Username!, _connection.Database! })
            info.ArgumentList.Add(a);
        foreach (var f in _files)
        {
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add(f);
        }
        info.Environment["PGPASSWORD"] = _connection.Password ?? "";
        info.Environment["PGOPTIONS"] = "-c search_path=" + _schema;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        string text = await output;
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("tps = ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
        {
            Console.WriteLine($"  pgbench failed ({p.ExitCode}): {(await errors).Split('\n').FirstOrDefault()}");
            return null;
        }
        double tps = double.Parse(line[6..].Split(' ')[0], CultureInfo.InvariantCulture);
        return tps * RowsPerBatch;
    }

    /// <summary>The command line, as an operator would type it.</summary>
    public string Command => $"PGOPTIONS='-c search_path={_schema}' pgbench -n -M prepared -c {Connections} -j {Connections} -T N -f <script> … ({Scripts} scripts of {RowsPerBatch} rows)";

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
