using System.Globalization;
using System.Text;

namespace Pondrel.Engine;

/// <summary>
/// The diagnostic log: ordinary, warning and error lines, to the console and to a log file. The file
/// rotates: past <see cref="MaxFileBytes"/> it becomes "name.1" (the older ones move on to "name.2" …
/// up to <see cref="KeptFiles"/>, the oldest goes), so a game left running never fills the disk.
/// </summary>
public sealed class LogSink : IDisposable
{
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private readonly string? _path;
    private StreamWriter? _file;
    private long _written;
    private readonly bool _echo;
    private readonly List<string> _recent = new();

    public long MaxFileBytes { get; }
    public int KeptFiles { get; }

    public LogSink(string? path, bool echo, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        _echo = echo;
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
        if (path is null) return;
        _path = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            Open();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"log file unavailable ({path}): {e.Message}");
        }
    }

    private void Open()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _written = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>The latest lines (without time stamps), newest last.</summary>
    public IReadOnlyList<string> Recent { get { lock (_recent) return _recent.ToArray(); } }

    public bool Contains(string fragment) { lock (_recent) return _recent.Exists(l => l.Contains(fragment, StringComparison.Ordinal)); }

    public void Info(string line) => Write("INFO", line, Console.Out);

    public void Warn(string line) => Write("WARN", line, Console.Error);

    public void Error(string line) => Write("ERROR", line, Console.Error);

    private void Write(string level, string line, TextWriter console)
    {
        var stamped = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {line}";
        lock (_recent)
        {
            _recent.Add(line);
            if (_recent.Count > 2000) _recent.RemoveRange(0, 500);
            if (_echo) console.WriteLine(stamped);
            if (_file is null) return;
            try
            {
                if (_written > 0 && _written + Encoding.UTF8.GetByteCount(stamped) + 1 > MaxFileBytes) Rotate();
                _file?.WriteLine(stamped);
                _written += Encoding.UTF8.GetByteCount(stamped) + Environment.NewLine.Length;
            }
            catch (IOException) { }
        }
    }

    /// <summary>name → name.1 → name.2 …; the oldest kept file is dropped.</summary>
    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        try
        {
            File.Delete($"{_path}.{KeptFiles}");
            for (int i = KeptFiles - 1; i >= 1; i--)
                if (File.Exists($"{_path}.{i}")) File.Move($"{_path}.{i}", $"{_path}.{i + 1}");
            File.Move(_path!, _path + ".1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy of the game may hold the file: go on writing to it rather than losing lines.
        }
        Open();
    }

    public void Dispose()
    {
        lock (_recent) _file?.Dispose();
    }
}
