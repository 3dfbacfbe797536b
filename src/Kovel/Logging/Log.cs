using System.Diagnostics;

namespace Kovel;

/// <summary>
/// The engine log. Messages written on the main thread reach receivers at once; messages written on
/// other threads are queued and delivered at the next frame boundary, so receivers only ever run on
/// the main thread.
/// </summary>
public static class Log
{
    private static readonly object FileLock = new();
    private static StreamWriter? _file; // guarded by FileLock
    private static readonly List<LogMessageHandler> Receivers = new();
    // Written by any thread, drained by the main thread at the frame boundary.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(string Text, string Stack, LogType Type)> Pending = new();

    /// <summary>Raised on the main thread for every message.</summary>
    public static event LogMessageHandler MessageReceived
    {
        add { lock (Receivers) Receivers.Add(value); }
        remove { lock (Receivers) Receivers.Remove(value); }
    }

    /// <summary>Also echo every message to standard error (the desktop host turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string message) => Write(message, LogType.Log, CaptureStack());

    public static void Warning(string message) => Write(message, LogType.Warning, CaptureStack());

    public static void Error(string message) => Write(message, LogType.Error, CaptureStack());

    public static void Exception(Exception exception) =>
        Write(exception.GetType().FullName + ": " + exception.Message, LogType.Exception, exception.ToString());

    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(message, LogType.Assert, CaptureStack());
    }

    /// <summary>Starts writing every message to a file (type, text, stack). Replaces any earlier file.</summary>
    public static void OpenFile(string path)
    {
        lock (FileLock)
        {
            _file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (FileLock)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Writes one message with an explicit stack trace.</summary>
    public static void Write(string message, LogType type, string stackTrace)
    {
        message ??= "";
        stackTrace ??= "";
        lock (FileLock)
        {
            if (_file != null)
            {
                _file.Write('[');
                _file.Write(type.ToString());
                _file.Write("] ");
                _file.WriteLine(message);
                if (type is LogType.Error or LogType.Exception or LogType.Assert && stackTrace.Length > 0)
                    _file.WriteLine(stackTrace);
            }
            if (EchoToConsole)
                Console.Error.WriteLine($"[{type}] {message}");
        }
        if (MainThread.IsMainThread) Deliver(message, stackTrace, type);
        else Pending.Enqueue((message, stackTrace, type));
    }

    /// <summary>
    /// True while receivers are handed a message that another thread wrote (at the frame boundary), so a
    /// receiver can tell main-thread messages from those of worker threads.
    /// </summary>
    public static bool DeliveringFromOtherThread { get; private set; }

    /// <summary>Delivers messages that other threads wrote. Called by the engine at each frame boundary.</summary>
    internal static void DeliverPending()
    {
        while (Pending.TryDequeue(out var m))
        {
            DeliveringFromOtherThread = true;
            try { Deliver(m.Text, m.Stack, m.Type); }
            finally { DeliveringFromOtherThread = false; }
        }
    }

    private static void Deliver(string message, string stack, LogType type)
    {
        LogMessageHandler[] receivers;
        lock (Receivers)
        {
            if (Receivers.Count == 0) return;
            receivers = Receivers.ToArray();
        }
        foreach (var r in receivers)
        {
            try { r(message, stack, type); }
            catch (Exception e)
            {
                // A faulty receiver must not silence the others, nor recurse through itself.
                Console.Error.WriteLine("Log.Deliver: a receiver failed: " + e);
            }
        }
    }

    /// <summary>Removes every receiver; used when the engine is reset.</summary>
    internal static void ClearReceivers()
    {
        lock (Receivers) Receivers.Clear();
        Pending.Clear();
    }

    private static string CaptureStack() => new StackTrace(2, true).ToString();
}
