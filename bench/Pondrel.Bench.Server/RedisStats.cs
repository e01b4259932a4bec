using StackExchange.Redis;

/// <summary>
/// What Redis spent between two readings of INFO: command time from commandstats and the CPU time of the whole
/// server (reading and answering the sockets included). Commands a script calls are counted on their own as well
/// as inside the script's time, so the command time is the scripts' time plus the commands sent directly.
/// </summary>
internal sealed record RedisStats(Dictionary<string, (long Calls, long Usec)> Commands, double CpuSeconds)
{
    // Sent directly by the server beside its scripts (the shared list texts); never called inside one.
    private static readonly string[] Direct = ["eval", "evalsha", "set"];

    public static async Task<RedisStats> ReadAsync(IServer server)
    {
        var commands = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        double cpu = 0;
        foreach (var group in await server.InfoAsync("commandstats"))
            foreach (var (key, value) in group)
            {
                // cmdstat_evalsha -> calls=12,usec=345,usec_per_call=...
                var fields = value.Split(',').Select(f => f.Split('=')).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1]);
                commands[key.Replace("cmdstat_", "")] = (long.Parse(fields["calls"]), long.Parse(fields["usec"]));
            }
        foreach (var group in await server.InfoAsync("cpu"))
            foreach (var (key, value) in group)
                if (key is "used_cpu_sys" or "used_cpu_user")
                    cpu += double.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        return new RedisStats(commands, cpu);
    }

    /// <summary>Command µs (scripts and direct commands) and CPU µs per cycle, and the calls a cycle of the commands named.</summary>
    public (double CommandUs, double CpuUs, string Calls) PerCycle(RedisStats before, long cycles, params string[] counted)
    {
        if (cycles == 0)
            return (0, 0, "");
        long Usec(string c) => Commands.GetValueOrDefault(c).Usec - before.Commands.GetValueOrDefault(c).Usec;
        long CallsOf(string c) => Commands.GetValueOrDefault(c).Calls - before.Commands.GetValueOrDefault(c).Calls;
        double command = Direct.Sum(Usec) / (double)cycles;
        double cpu = (CpuSeconds - before.CpuSeconds) * 1e6 / cycles;
        string calls = string.Join(" ", counted.Select(c => $"{c} {CallsOf(c) / (double)cycles:0.0}"));
        if (Environment.GetEnvironmentVariable("PONDREL_BENCH_REDIS_DETAIL") == "1")
            calls += " [" + string.Join(" ", Commands.Keys.Select(c => (c, CallsOf(c), Usec(c))).Where(x => x.Item2 > 0).OrderByDescending(x => x.Item3)
                .Select(x => $"{x.c} {x.Item2 / (double)cycles:0.00}×{x.Item3 / (double)x.Item2:0.0}µs")) + "]";
        return (command, cpu, calls);
    }
}
