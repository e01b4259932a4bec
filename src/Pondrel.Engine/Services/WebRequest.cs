namespace Pondrel.Engine;

/// <summary>
/// An HTTP GET whose body is read as text. A sequence yields it and resumes once it has ended; the
/// network work runs in the background and the result is only read on the main thread.
/// </summary>
public sealed class WebRequest : IYieldCondition
{
    private readonly Task<(WebResult, long, string, byte[], string)> _task;

    internal WebRequest(string url, Task<(WebResult, long, string, byte[], string)> task) { this.url = url; _task = task; }

    public string url { get; }
    public bool isDone => _task.IsCompleted;
    public bool KeepWaiting => !isDone;
    public WebResult result => isDone ? _task.Result.Item1 : WebResult.InProgress;
    public long responseCode => isDone ? _task.Result.Item2 : 0;
    public string text => isDone ? _task.Result.Item3 : "";
    public byte[] data => isDone ? _task.Result.Item4 : Array.Empty<byte>();
    public string error => isDone ? _task.Result.Item5 : "";

    public void Dispose() { }
}
