/*
 * Loads this assembly a second time into a private load context and binds delegates to the copy's
 * WorkerEntry, through which each play runs. Types from the copy are distinct from the caller's
 * even under equal names, so only framework types such as strings, numbers and arrays cross, and
 * results are rebuilt on this side.
 */
using System.Reflection;
using System.Runtime.Loader;

namespace Pondrel.Solver.Simulation;

/// <summary>
/// One simulation thread with its own copy of the game (engine, game, physics) loaded in a private
/// load context, so its class-wide state never meets another worker's.
/// </summary>
internal sealed class IsolatedWorker
{
    private readonly Func<string, string, string, string?> _addLevel;
    private readonly Func<string, float[], int, int, bool, float[], long[]> _play;
    private readonly Func<int, float[], int[], int, int, long[]> _scoreRun;
    /// <summary>
    /// Keys of levels already handed to the copy.
    /// </summary>
    private readonly HashSet<string> _levels = new();

    public IsolatedWorker(int index)
    {
        var here = typeof(IsolatedWorker).Assembly;
        var context = new GameLoadContext(Path.GetDirectoryName(here.Location)!, "solver-worker-" + index);
        var copy = context.LoadFromAssemblyPath(here.Location);
        var entry = copy.GetType(typeof(WorkerEntry).FullName!, throwOnError: true)!;
        // Binding is by name and exact signature at run time, so a changed WorkerEntry method
        // fails here, not at compile time.
        _addLevel = entry.GetMethod(nameof(WorkerEntry.AddLevel))!.CreateDelegate<Func<string, string, string, string?>>();
        _play = entry.GetMethod(nameof(WorkerEntry.Play))!.CreateDelegate<Func<string, float[], int, int, bool, float[], long[]>>();
        _scoreRun = entry.GetMethod(nameof(WorkerEntry.PlayScoreRun))!.CreateDelegate<Func<int, float[], int[], int, int, long[]>>();
    }

    public PlayOutcome Play(LevelSource level, float[] shots, int choose1, int choose2, bool withoutIdea, float[] played)
    {
        // Add is true only for a new key, so a level's JSON crosses once; a non-null return is the
        // error text.
        if (_levels.Add(level.Key) && _addLevel(level.Key, level.Json, level.FileName) is { } error)
            throw new InvalidOperationException(error);
        return PlayOutcome.FromArray(_play(level.Key, shots, choose1, choose2, withoutIdea, played));
    }

    public ScoreRunOutcome PlayScoreRun(int seed, float[] played, int[] events, int enough, int maxFrames)
    {
        var r = _scoreRun(seed, played, events, enough, maxFrames);
        // The order of the values must match what WorkerEntry.PlayScoreRun writes; any nonzero
        // second value reads as true.
        return new ScoreRunOutcome((int)r[0], r[1] != 0, (int)r[2]);
    }

    /// <summary>Loads the game's own assemblies afresh from the tool's folder; the framework is shared.</summary>
    private sealed class GameLoadContext : AssemblyLoadContext
    {
        private readonly string _dir;

        public GameLoadContext(string dir, string name) : base(name) => _dir = dir;

        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(_dir, name.Name + ".dll");
            // Null passes the request to the default context, which shares its copy; a path loaded
            // here gets statics of its own.
            return File.Exists(path) && !IsFramework(name) ? LoadFromAssemblyPath(path) : null;
        }

        private static bool IsFramework(AssemblyName name)
            => name.Name is { } n && (n.StartsWith("System.", StringComparison.Ordinal) || n.StartsWith("Microsoft.", StringComparison.Ordinal) || n == "netstandard");
    }
}
