/*
 * Command line front end of the level solver: it solves levels, plays given shots, proves stored
 * hints and writes new ones. The top-level statements set the culture, hand the arguments to
 * SolverCommand.Run and turn its result into the exit code: 0 for success, 1 when a level or hint
 * fell short, 2 for wrong usage or a bad level file. Run reads the options, loads the levels from
 * a checkout or from the built-in set, and passes them to one method per command. Each command
 * that simulates makes its own SimulatorPool and disposes it at the end; hint files are read and
 * written under the checkout's root.
 */
using System.Diagnostics;
using System.Globalization;
using Pondrel.Game.Content.Hints;
using Pondrel.Game.Content.LevelFiles;
using Pondrel.Solver.Hints;
using Pondrel.Solver;
using Pondrel.Solver.Search;
using Pondrel.Solver.Simulation;

// Both are needed: the first covers threads started later, the second the current one. They come
// before any work so that numbers print as 2.5, never 2,5, whatever the machine's language.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Awaiting inside the try matters: returning the bare task would let its exceptions pass the catch
// blocks below.
try { return await SolverCommand.Run(args); }
catch (UsageException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("try: pondrel-solver --help");
    return 2;
}
catch (LevelFileException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

/// <summary>
/// Thrown for input the user can correct; its message is printed as it stands, without a stack
/// trace, and the exit code is 2.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);

internal static class SolverCommand
{
    private const string Help = """
        pondrel-solver — plays levels headless in the game's own physics and finds few shots that clear them.

        usage:
          pondrel-solver solve LEVEL...   solve levels: a scene name (Scene7) or a level file (path/to/Scene7.json)
          pondrel-solver play LEVEL X,ANGLE[,ITEM]...   play the given shots and tell what they left
          pondrel-solver prove [LEVEL...] every numbered level from its stored hint: the route three-stars, survives
                                          a player's imprecision, and the level falls without its idea; prints
                                          the table of docs/levels.md (--quick leaves out the idea check)
          pondrel-solver hints [LEVEL...] solve every numbered level whose hint is missing or stale (made for another
                                          level file, pieces or physics) and write its hint
                                          (src/Pondrel.Game/Content/Levels/Hints); --all remakes every hint
          pondrel-solver hints --check    fail when a hint is missing or was made for another version of its level
          pondrel-solver hints --restamp  for hints made for another simulation (or for a level file changed only in
                                          its looks): play the route again and, where it still three-stars and
                                          survives the tolerance, write it for the level as it is (no search)
          --any-route     with hints: for levels still to be rebuilt, any three-star route will do (no tolerance)
          pondrel-solver hints --route LEVEL X,ANGLE[,ITEM]...   a route worked out by hand: played, checked like a
                                          searched one (three stars, the tolerance) and written as the level's hint

        options:
          --beam N        sequences kept after each shot in the wide pass (default 6; 1 is greedy only)
          --fewest        search on for fewer shots once three stars are reached (default: stop there)
          --robust        with solve: count only clears that survive a player's imprecision (hints always do)
          --step DEG      degrees between two aims (default 2.5)
          --max-shots N   longest solution looked for (default: the level's shot limit, or two-star count + 3)
          --workers N     simulation threads (default: one per core)
          --root DIR      the checkout whose level files are read (default: found from the current folder;
                          without one the levels built into the game are used)
        """;

    /// <summary>
    /// Options may stand anywhere after the command, mixed with names. They are all read before the
    /// command is looked at, so an unknown option is reported ahead of an unknown command.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help") { Console.WriteLine(Help); return 0; }
        string command = args[0];
        var names = new List<string>();
        var options = new SolverOptions();
        // 0 means that no number was asked for and leaves the choice to SimulatorPool; --workers
        // cannot set it, because Positive refuses 0.
        int workers = 0;
        bool check = false, remakeAll = false, quick = false, robust = false, restamp = false, anyRoute = false, route = false;
        string? root = null;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--beam": options = options with { BeamWidth = Positive(args, ref i) }; break;
                case "--step": options = options with { AngleStep = PositiveFloat(args, ref i) }; break;
                case "--max-shots": options = options with { MaxShots = Positive(args, ref i) }; break;
                case "--workers": workers = Positive(args, ref i); break;
                case "--root": root = Value(args, ref i); break;
                case "--check": check = true; break;
                case "--all": remakeAll = true; break;
                case "--quick": quick = true; break;
                case "--restamp": restamp = true; break;
                case "--any-route": anyRoute = true; break;
                case "--route": route = true; break;
                case "--robust": robust = true; break;
                case "--fewest": options = options with { Goal = 1 }; break;
                default:
                    // Only a double dash marks an option, so a shot with a negative X, such as
                    // -2.5,90, still lands among the names.
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {a}");
                    names.Add(a);
                    break;
            }
        }
        root ??= LevelFolder.FindRoot(Directory.GetCurrentDirectory());
        // Checks a root given by hand; one found from the current folder has passed the same
        // search already.
        if (root is not null && LevelFolder.FindRoot(root) is null) throw new UsageException($"{root}: not a checkout with level files");
        var all = root is not null ? LevelFolder.Load(root) : LevelSource.BuiltIn();

        // Hints are routes players follow: they must survive a player's imprecision.
        if (robust || command == "hints" && !anyRoute) options = options with { Robust = new ProofTolerance() };
        switch (command)
        {
            case "solve":
                if (names.Count == 0) throw new UsageException("solve: name at least one level");
                // ToList looks every name up before Solve starts, so a misspelt name stops the
                // command before anything is simulated.
                return await Solve(names.Select(n => Find(all, n)).ToList(), options, workers);
            case "play":
                // The first name is the level and the rest are shots, which may be none at all.
                if (names.Count < 1) throw new UsageException("play: name a level and its shots");
                return await Play(Find(all, names[0]), names.Skip(1).ToList(), workers);
            case "prove":
                // Names select among the numbered levels by exact scene name, and no names means
                // all of them. A name that matches nothing is left out, not refused as Find would.
                return await Prove(LevelSource.Numbered(all).Where(l => names.Count == 0 || names.Contains(l.SceneName)).ToList(), root, options, workers, quick);
            case "hints":
                // Hints are stored in the checkout, so the built-in levels are not enough here.
                if (root is null) throw new UsageException("hints: run inside the checkout or give --root");
                // When several modes are given, --route wins over --restamp, and both win over
                // --check, which in turn wins over --all.
                if (route)
                {
                    if (names.Count < 2) throw new UsageException("hints --route: name a level and its shots");
                    return await RouteHint(root, Find(all, names[0]), names.Skip(1).ToList(), workers, anyRoute);
                }
                if (restamp) return await Restamp(root, LevelSource.Numbered(all).Where(l => names.Count == 0 || names.Contains(l.SceneName)).ToList(), workers, anyRoute);
                return await Hints(root, LevelSource.Numbered(all), names, options, workers, check, remakeAll);
            default:
                throw new UsageException($"unknown command {command}");
        }
    }

    /// <summary>
    /// A name ending in .json, in any case, is a path and need not belong to the loaded set.
    /// Anything else must equal a scene name exactly: Scene7 is found, scene7 is not.
    /// </summary>
    private static LevelSource Find(IReadOnlyList<LevelSource> all, string name)
    {
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            if (!File.Exists(name)) throw new UsageException($"{name}: no such file");
            return LevelSource.FromFile(name);
        }
        return all.FirstOrDefault(s => s.SceneName == name) ?? throw new UsageException($"{name}: no level of that name");
    }

    /// <summary>
    /// Returns 0 only when every level was cleared; three stars are not required here.
    /// </summary>
    private static async Task<int> Solve(IReadOnlyList<LevelSource> levels, SolverOptions options, int workers)
    {
        var clock = Stopwatch.StartNew();
        using var pool = new SimulatorPool(workers);
        var solver = new LevelSolver(pool, options);
        // ToList starts all the searches at once on the shared pool. Without it, each search would
        // start only when the loop below reached it. Results print in the order the levels were
        // named, whichever finishes first.
        var tasks = levels.Select(l => solver.SolveAsync(l)).ToList();
        int bad = 0;
        foreach (var t in tasks)
        {
            var s = await t;
            Console.WriteLine(Describe(s));
            if (!s.Cleared) bad++;
        }
        Summary(levels.Count, pool, clock);
        if (bad > 0) Console.WriteLine($"{bad} level(s) not cleared");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Works without a checkout as well: the hints then come from the built-in set, as the levels
    /// do. The hint is passed on whatever version of the level it was made for.
    /// </summary>
    private static async Task<int> Prove(IReadOnlyList<LevelSource> levels, string? root, SolverOptions options, int workers, bool quick)
    {
        var clock = Stopwatch.StartNew();
        using var pool = new SimulatorPool(workers);
        var proof = new LevelProof(pool, options);
        var rows = await proof.ProveAsync(levels.Select(l => (l, root is not null ? HintFiles.Read(root, l) : LevelHint.ForLevelFileAnyVersion(l.FileName))),
            _ => new LevelProof.Checks(Tolerance: true, Necessity: !quick));
        Console.WriteLine(ProofTable.Format(rows));
        // A null Failure means the level is proven; one failure is enough for exit code 1.
        foreach (var r in rows.Where(r => r.Failure is not null)) Console.WriteLine("FAILED: " + r.Failure);
        Summary(levels.Count, pool, clock);
        int bad = rows.Count(r => r.Failure is not null);
        if (bad > 0) Console.WriteLine($"{bad} level(s) not proven");
        return bad == 0 ? 0 : 1;
    }

    private static void Summary(int levels, SimulatorPool pool, Stopwatch clock)
    {
        double seconds = clock.Elapsed.TotalSeconds;
        // The floor of 0.001 s keeps the rate finite when almost no time has passed: 5 shots in
        // 0.0001 s print as 5000 shots/s.
        Console.WriteLine($"{levels} level(s) in {seconds:0.0} s on {pool.Workers} workers: {pool.ShotsSimulated} shots simulated, " +
                          $"{pool.ShotsSimulated / Math.Max(seconds, 1e-3):0} shots/s");
    }

    /// <summary>
    /// Plays the shots exactly as given, with no search, and returns 0 if they clear the level,
    /// otherwise 1.
    /// </summary>
    private static async Task<int> Play(LevelSource level, IReadOnlyList<string> shotTexts, int workers)
    {
        // A shot without an item of its own gets the level's bullet type.
        var shots = shotTexts.Select(t => ParseShot(t, level.Level.BulletType)).ToList();
        // There is a single sequence to play, so one worker is enough.
        using var pool = new SimulatorPool(1);
        // The two items follow from the shots and from whether the level offers a choice; the
        // other commands use 0 and 0 for no pair.
        var (c1, c2) = LevelSolver.Pair(shots, LevelPlayer.OffersItemChoice(level.Level));
        var o = (await pool.Play(level, shots, c1, c2))!.Value;
        Console.WriteLine($"{level.SceneName}: {o.ShotsFired} shot(s) fired, {(o.Cleared ? "cleared" : $"{o.TargetsLeft} balloon(s) left")}");
        return o.Cleared ? 0 : 1;
    }

    /// <summary>
    /// Reads X,ANGLE or X,ANGLE,ITEM. For example, 1.5,90 keeps the default item, while 1.5,90,4
    /// throws a bomb.
    /// </summary>
    private static Shot ParseShot(string text, int defaultItem)
    {
        var parts = text.Split(',');
        // The count is tested first because the later tests index into the parts. X may be exactly
        // 6 or -6, but the angle must lie strictly between 0 and 180, so 6,180 is refused.
        if (parts.Length is < 2 or > 3
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float a)
            || a <= 0 || a >= 180 || MathF.Abs(x) > 6)
            throw new UsageException($"{text}: a shot is X,ANGLE or X,ANGLE,ITEM (x within ±6, angle between 0 and 180)");
        int item = defaultItem;
        // With two parts the parse is skipped and the default stays, without a range check of its
        // own.
        if (parts.Length == 3 && (!int.TryParse(parts[2], out item) || item is < 1 or > 4))
            throw new UsageException($"{text}: the item is 1 (ball), 2 (darts), 3 (cake) or 4 (bomb)");
        return new Shot(x, a, item);
    }

    /// <summary>
    /// Builds two lines: the verdict with its cost, then the shots numbered from 1. The star and
    /// limit figures appear only for a cleared level; otherwise the fewest balloons left are shown.
    /// </summary>
    private static string Describe(Solution s)
    {
        var info = s.Source.Level.Info;
        string head = s.Cleared
            ? $"{s.Source.SceneName}: cleared in {s.Shots.Count} shot(s) (three stars at {info.threeStarNeed}, limit {LimitText(info.maxBullet)})"
            : $"{s.Source.SceneName}: NOT cleared within {s.ShotLimit} shot(s); best left {s.TargetsLeft} balloon(s)";
        // Choose1 is 0 when the level was played without a chosen pair of items.
        string pair = s.Choose1 != 0 ? $" with {Shot.ItemName(s.Choose1)} + {Shot.ItemName(s.Choose2)}" : "";
        string shots = string.Join("; ", s.Shots.Select((x, i) => $"{i + 1}. {x}"));
        return $"{head}{pair} in {s.Elapsed.TotalSeconds:0.0} s, {s.ShotsSimulated} shots simulated\n  {shots}";
    }

    /// <summary>
    /// A maxBullet of 0 means the level sets no shot limit; LevelProof.Failure reads it the same
    /// way.
    /// </summary>
    private static string LimitText(int maxBullet) => maxBullet == 0 ? "none" : maxBullet.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// With --check it only reports. Otherwise it searches a new route for each level that needs
    /// one, then adds press frames to current hints that lack them.
    /// </summary>
    private static async Task<int> Hints(string root, IReadOnlyList<LevelSource> levels, IReadOnlyList<string> names, SolverOptions options, int workers, bool check, bool remakeAll)
    {
        // Looks at all numbered levels, whatever names were given, and writes nothing; exit code 1
        // lets a script fail on stale hints.
        if (check)
        {
            var problems = HintFiles.Problems(root, levels);
            foreach (var p in problems) Console.WriteLine(p);
            if (problems.Count > 0) Console.WriteLine($"{problems.Count} hint(s) to remake: {HintFiles.RemakeCommand}");
            else Console.WriteLine($"{levels.Count} hint(s) current");
            return problems.Count == 0 ? 0 : 1;
        }
        // Picks the named levels, or all, whose hint is missing or out of date; --all takes them
        // even when the hint is current.
        var todo = levels.Where(l => (names.Count == 0 || names.Contains(l.SceneName))
                                     && (remakeAll || HintFiles.Read(root, l) is not { } h || !HintFiles.IsCurrent(h, l))).ToList();
        var clock = Stopwatch.StartNew();
        using var pool = new SimulatorPool(workers);
        var solver = new LevelSolver(pool, options);
        int bad = 0;
        var tasks = todo.Select(l => solver.SolveAsync(l)).ToList();
        foreach (var t in tasks)
        {
            var s = await t;
            Console.WriteLine(Describe(s));
            // A failed search writes nothing, so a hint file that is already there stays as it
            // was.
            if (!s.Cleared) { bad++; Console.WriteLine($"  no hint written: the solver found no way through {s.Source.FileName}"); continue; }
            // The solution holds the shots but not the frames they were pressed on, so it is
            // played once more to get them. Each hint is written as soon as its level's turn
            // comes, and a later failure does not lose it.
            var played = (await pool.Play(s.Source, s.Shots, s.Choose1, s.Choose2))!.Value;
            HintFiles.Write(root, HintFiles.FromSolution(s, played.PressFrames));
        }
        // Current hints made before they carried their press frames get them from one replay.
        int framed = 0;
        // Except leaves the levels that were not searched above, so no hint is handled twice.
        foreach (var l in levels.Where(l => names.Count == 0 || names.Contains(l.SceneName)).Except(todo))
        {
            // A frame of 0 marks a shot without a recorded press, and one such shot is enough for
            // a replay. A hint with no shots is skipped, since All is true for an empty list.
            if (HintFiles.Read(root, l) is not { } h || !HintFiles.IsCurrent(h, l) || h.Shots.All(x => x.Frame != 0)) continue;
            var (c1, c2) = h.Items.Count == 2 ? (h.Items[0], h.Items[1]) : (0, 0);
            var o = (await pool.Play(l, HintFiles.ShotsOf(h), c1, c2))!.Value;
            var frames = o.PressFrames ?? Array.Empty<int>();
            // Everything but the frames is copied, hash and simulation included, so the hint stays
            // current. Shots beyond the recorded frames get 0: three shots with frames 12 and 80
            // become 12, 80, 0.
            HintFiles.Write(root, new LevelHint
            {
                Level = h.Level, LevelHash = h.LevelHash, Simulation = h.Simulation, Effort = h.Effort, Items = h.Items,
                Shots = h.Shots.Select((x, i) => x with { Frame = i < frames.Count ? frames[i] : 0 }).ToList(),
            });
            framed++;
        }
        Console.WriteLine($"{todo.Count - bad} hint(s) written, {levels.Count - todo.Count} already current{(framed > 0 ? $" ({framed} given their press frames)" : "")}");
        Summary(todo.Count, pool, clock);
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Takes the place of the search with a route from the command line, but holds it to the same
    /// demands before writing.
    /// </summary>
    private static async Task<int> RouteHint(string root, LevelSource level, IReadOnlyList<string> shotTexts, int workers, bool anyRoute)
    {
        var shots = shotTexts.Select(t => ParseShot(t, level.Level.BulletType)).ToList();
        using var pool = new SimulatorPool(workers);
        var (c1, c2) = LevelSolver.Pair(shots, LevelPlayer.OffersItemChoice(level.Level));
        var o = (await pool.Play(level, shots, c1, c2))!.Value;
        // Runs even with --any-route, so the tolerance is still printed when it does not decide.
        var t = await RobustnessCheck.RunAsync(pool, level, shots, c1, c2, new ProofTolerance());
        // The last test refuses spare shots: four shots given for a level that clears after three
        // fail it, as the hint would list a shot nobody gets to fire.
        bool three = o.Cleared && o.ShotsFired <= level.Level.Info.threeStarNeed && o.ShotsFired == shots.Count;
        Console.WriteLine($"{level.SceneName}: {o}; tolerance {t}");
        // --any-route waives the tolerance only; three stars are demanded either way.
        if (!three || !t.Holds && !anyRoute)
        {
            Console.WriteLine($"  no hint written: the route {(three ? "does not survive the tolerance" : "does not three-star the level with every shot")}");
            return 1;
        }
        // No search took place, so its cost is entered as zero, with the one play made here.
        var solution = new Solution
        {
            Source = level, Shots = shots, Cleared = true, TargetsLeft = 0, Choose1 = c1, Choose2 = c2,
            ShotLimit = shots.Count, ShotsSimulated = 0, Plays = 1, Elapsed = TimeSpan.Zero,
        };
        HintFiles.Write(root, HintFiles.FromSolution(solution, o.PressFrames));
        Console.WriteLine($"  hint written (a route given by hand: no search effort recorded)");
        return 0;
    }

    /// <summary>
    /// Renews outdated hints by replaying them, one level after another, and never searches. Levels
    /// it passes over count neither as stamped nor as failed.
    /// </summary>
    private static async Task<int> Restamp(string root, IReadOnlyList<LevelSource> levels, int workers, bool anyRoute)
    {
        using var pool = new SimulatorPool(workers);
        var tolerance = new ProofTolerance();
        int stamped = 0, failed = 0;
        foreach (var l in levels)
        {
            if (HintFiles.Read(root, l) is not { } h || HintFiles.IsCurrent(h, l)) continue;
            // A level file changed only in its looks (a caption, a colour) builds the same simulation.
            bool looksOnly = !h.IsFor(l.Json) && h.Simulation == SimulationFingerprint.Of(l);
            // Goes on when the level file is the same and only the simulation changed, or when the
            // file changed but its simulation fingerprint did not. If both differ, the level
            // itself is another one, and its hint is left to a search.
            if (!h.IsFor(l.Json) && !looksOnly) continue;
            var (c1, c2) = h.Items.Count == 2 ? (h.Items[0], h.Items[1]) : (0, 0);
            var shots = HintFiles.ShotsOf(h);
            var o = (await pool.Play(l, shots, c1, c2))!.Value;
            var t = await RobustnessCheck.RunAsync(pool, l, shots, c1, c2, tolerance);
            // On failure the old hint stays on disk, still out of date, so a plain hints run will
            // pick it up.
            if (!o.Cleared || o.ShotsFired > l.Level.Info.threeStarNeed || !t.Holds && !anyRoute)
            {
                failed++;
                Console.WriteLine($"{l.SceneName}: the route no longer holds ({o}; tolerance {t}); search a new one with: hints {l.SceneName}");
                continue;
            }
            var frames = o.PressFrames ?? Array.Empty<int>();
            // The new hash and fingerprint are what make the hint current; route, items and effort
            // carry over. A shot without a new frame keeps its old one here, where Hints would
            // enter 0.
            HintFiles.Write(root, new LevelHint
            {
                Level = h.Level, LevelHash = l.Hash, Simulation = SimulationFingerprint.Of(l), Effort = h.Effort, Items = h.Items,
                Shots = h.Shots.Select((x, i) => x with { Frame = i < frames.Count ? frames[i] : x.Frame }).ToList(),
            });
            stamped++;
            Console.WriteLine($"{l.SceneName}: route still holds (tolerance {t}), restamped");
        }
        Console.WriteLine($"{stamped} hint(s) restamped, {failed} to search again");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Moves i on to the value, so the loop in Run does not read it again as a name. When the
    /// option comes last, i equals the length and args[i - 1] is still the option, as the message
    /// needs.
    /// </summary>
    private static string Value(string[] args, ref int i)
        => ++i < args.Length ? args[i] : throw new UsageException($"{args[i - 1]} needs a value");

    /// <summary>
    /// NumberStyles.None admits digits only, so +5, -5 and 1e3 are refused, and so is a number too
    /// large for an int. Value has already moved i, hence args[i - 1] for the option and args[i]
    /// for its text.
    /// </summary>
    private static int Positive(string[] args, ref int i)
        => int.TryParse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new UsageException($"{args[i - 1]}: expected a whole number above 0, got {args[i]}");

    /// <summary>
    /// Accepts a decimal point and an exponent, so 2.5 and 5e-1 both pass, while 0 and negative
    /// numbers are refused.
    /// </summary>
    private static float PositiveFloat(string[] args, ref int i)
        => float.TryParse(Value(args, ref i), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f > 0 ? f : throw new UsageException($"{args[i - 1]}: expected a number above 0, got {args[i]}");
}
