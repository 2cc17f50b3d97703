using System.Diagnostics;

namespace BusPark.Engine;

public enum LogKind { Info, Warning, Error, Assert, Exception }

/// <summary>One log for the whole program. Hooks see every line; a hook that logs again is not re-entered.</summary>
public static class Log
{
    public delegate void Hook(LogKind kind, string text, string stackTrace);

    static readonly object Gate = new();
    static Hook? _hooks;
    [ThreadStatic] static bool _inHook;

    /// <summary>Where lines go besides the hooks; the app points it at stderr, tests leave it null.</summary>
    public static TextWriter? Writer { get; set; }

    /// <summary>Lowest kind written to <see cref="Writer"/>.</summary>
    public static LogKind WriterLevel { get; set; } = LogKind.Info;

    public static event Hook Received
    {
        add { lock (Gate) _hooks += value; }
        remove { lock (Gate) _hooks -= value; }
    }

    public static void Info(string text) => Write(LogKind.Info, text, null);
    public static void Warning(string text) => Write(LogKind.Warning, text, null);
    public static void Error(string text) => Write(LogKind.Error, text, null);
    public static void Assert(bool condition, string text) { if (!condition) Write(LogKind.Assert, text, null); }
    public static void Exception(Exception e) => Write(LogKind.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace);
    public static void Exception(Exception e, string context) => Write(LogKind.Exception, $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace);

    static string KindName(LogKind kind) => kind switch
    {
        LogKind.Info => "Info", LogKind.Warning => "Warning", LogKind.Error => "Error", LogKind.Assert => "Assert",
        LogKind.Exception => "Exception", _ => kind.ToString(),
    };

    public static void Write(LogKind kind, string text, string? stackTrace)
    {
        stackTrace ??= kind >= LogKind.Error ? new StackTrace(2, false).ToString() : "";
        var w = Writer;
        if (w != null && kind >= WriterLevel)
        {
            // In pieces: no line string is made for a frame that logs.
            lock (Gate)
            {
                w.Write('[');
                w.Write(KindName(kind));
                w.Write("] ");
                w.WriteLine(text);
            }
        }
        Hook? hooks;
        lock (Gate) hooks = _hooks;
        if (hooks == null || _inHook) return;
        _inHook = true;
        try { hooks(kind, text, stackTrace); }
        finally { _inHook = false; }
    }
}
