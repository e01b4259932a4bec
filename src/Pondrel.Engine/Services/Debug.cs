/*
 * Forwards messages to the current Runtime's log as information, warnings or errors. A null
 * message is written as "null", and the format variants use the invariant culture, so numbers look
 * alike on every system.
 */
using System.Globalization;

namespace Pondrel.Engine;

public static class Debug
{
    public static void Log(object? message) => Runtime.Current.Log.Info(message?.ToString() ?? "null");
    public static void LogFormat(string format, params object?[] args) => Runtime.Current.Log.Info(string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogError(object? message) => Runtime.Current.Log.Error(message?.ToString() ?? "null");
    public static void LogErrorFormat(string format, params object?[] args) => Runtime.Current.Log.Error(string.Format(CultureInfo.InvariantCulture, format, args));
    public static void LogWarning(object? message) => Runtime.Current.Log.Warn(message?.ToString() ?? "null");
}
