using Pondrel.Attack;

// Attacks from outside on a spawned server, with a raw client of its own: prints what each showed and, with
// --check, exits 1 when any attack found the server dead, hung or holding what it should not.
string serverDll = Path.Combine(AppContext.BaseDirectory, "pondrel-server.dll");
var only = new HashSet<string>();
bool check = false;
int runs = 1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--server-dll": serverDll = args[++i]; break;
        case "--case": only.Add(args[++i]); break;
        case "--runs": runs = int.Parse(args[++i]); break;
        case "--check": check = true; break;
        default:
            Console.Error.WriteLine("usage: Pondrel.Attack [--server-dll PATH] [--case descriptors|one-address|never-reads|stalled-frames]... [--runs N] [--check]");
            return 2;
    }
}

var cases = new (string Name, Func<Task<Outcome>> Run)[]
{
    ("descriptors", () => Cases.DescriptorFloodAsync(serverDll, 1100)),
    ("one-address", () => Cases.OneAddressAsync(serverDll, 2000, 200)),
    ("never-reads", () => Cases.NeverReadsAsync(serverDll, 1, 36_000, 5)),
    // Only verified stars are listed, so an attacker's answers carry one full list, not three: it takes more
    // requests than before to fill what the sockets hold and make the server stop.
    ("never-reads-many", () => Cases.NeverReadsAsync(serverDll, 200, 10_000, 5)),
    ("stalled-frames", () => Cases.StalledFramesAsync(serverDll, 2000, 5)),
};
bool allSound = true;
foreach (var (name, run) in cases.Where(c => only.Count == 0 || only.Contains(c.Name)))
{
    for (int r = 0; r < runs; r++)
    {
        var outcome = await run();
        allSound &= outcome.Sound;
        Console.WriteLine($"{(outcome.Sound ? "ok  " : "FAIL")} {name}: {outcome.Figures}");
    }
}
return check && !allSound ? 1 : 0;
