using System.Globalization;

namespace Pondrel.Engine;

/// <summary>The diagnostic log: ordinary, warning and error lines, to the console and to a log file.</summary>
public sealed class LogSink : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly bool _echo;
    private readonly List<string> _recent = new();

    public LogSink(string? path, bool echo)
    {
        _echo = echo;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"log file unavailable ({path}): {e.Message}");
        }
    }

    /// <summary>The latest lines (without time stamps), newest last.</summary>
    public IReadOnlyList<string> Recent { get { lock (_recent) return _recent.ToArray(); } }

    public bool Contains(string fragment) { lock (_recent) return _recent.Exists(l => l.Contains(fragment, StringComparison.Ordinal)); }

    public void Info(string line) => Write("INFO", line, Console.Out);

    public void Warn(string line) => Write("WARN", line, Console.Error);

    public void Error(string line) => Write("ERROR", line, Console.Error);

    private void Write(string level, string line, TextWriter console)
    {
        lock (_recent)
        {
            _recent.Add(line);
            if (_recent.Count > 2000) _recent.RemoveRange(0, 500);
        }
        var stamped = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {line}";
        if (_echo) console.WriteLine(stamped);
        try { _file?.WriteLine(stamped); } catch (IOException) { }
    }

    public void Dispose() => _file?.Dispose();
}
