using System.Collections.Concurrent;

namespace Kovel;

/// <summary>
/// The engine's main thread and the queue through which background work hands results over.
/// Posted actions run at the next frame boundary, in the order they were posted.
/// </summary>
public static class MainThread
{
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the main thread (the host or a test calls this before stepping).</summary>
    public static void Claim() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

    /// <summary>Runs everything posted so far. Called by the engine at the start of each frame.</summary>
    internal static void Drain()
    {
        // Bound the pass so that actions posting new actions cannot hold the frame forever.
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Clear() => Queue.Clear();
}
