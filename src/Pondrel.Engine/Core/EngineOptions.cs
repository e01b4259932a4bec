namespace Pondrel.Engine;

public sealed class EngineOptions
{
    /// <summary>Folder for the log file and the game's own files; null keeps everything in memory.</summary>
    public string? DataDir { get; set; }
    public string? LogFile { get; set; }
    public bool EchoLogToConsole { get; set; } = true;
    public int? RandomSeed { get; set; }
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Tests set this so a failing script fails the test instead of only logging.</summary>
    public bool RethrowScriptErrors { get; set; }
}
