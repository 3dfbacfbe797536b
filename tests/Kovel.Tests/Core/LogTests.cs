/*
 * Checks how log messages travel to receivers and to the log file. The constructor subscribes a
 * receiver that stores text, stack, type and the thread it ran on, and the tests compare that list
 * with what they logged. Messages logged on the main thread arrive at once, while those from other
 * threads wait for the next engine step.
 */
using Kovel;

namespace Kovel.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<(string Text, string Stack, LogType Type, int Thread)> _seen = new();

    public LogTests()
    {
        Engine.Reset();
        Application.LogMessageReceived += (m, s, t) => _seen.Add((m, s, t, Environment.CurrentManagedThreadId));
    }

    public void Dispose()
    {
        // Closes the log file before its folder is deleted, also when a test fails halfway.
        Log.CloseFile();
        _dir.Dispose();
    }

    [Fact]
    public void Every_kind_reaches_receivers_with_its_type_and_stack()
    {
        Log.Info("plain");
        Log.Warning("careful");
        Log.Error("broken");
        Log.Assert(false, "assumption");
        // An assertion that holds logs nothing, so six calls give five entries.
        Log.Assert(true, "never shown");
        Log.Exception(new InvalidOperationException("thrown"));

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception], _seen.Select(s => s.Type));
        Assert.Contains(nameof(Every_kind_reaches_receivers_with_its_type_and_stack), _seen[2].Stack);
        Assert.Contains("thrown", _seen[4].Text);
    }

    [Fact]
    public void Messages_from_other_threads_arrive_on_the_main_thread_at_the_next_frame()
    {
        int main = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => Log.Error("from worker"));
        worker.Start();
        worker.Join();
        // The worker has finished, so an empty list means its message is being held for the main
        // thread.
        Assert.Empty(_seen);

        Engine.Step(0.01f);

        var entry = Assert.Single(_seen);
        Assert.Equal("from worker", entry.Text);
        Assert.Equal(main, entry.Thread);
    }

    [Fact]
    public void The_log_file_holds_type_text_and_error_stacks()
    {
        var path = _dir.File("run.log");
        Log.OpenFile(path);
        Log.Info("hello 世界");
        Log.Error("bad thing");
        // Closing first makes sure everything is written before the file is read.
        Log.CloseFile();

        var text = File.ReadAllText(path);
        Assert.Contains("[Log] hello 世界", text);
        Assert.Contains("[Error] bad thing", text);
        Assert.Contains(nameof(The_log_file_holds_type_text_and_error_stacks), text);
    }

    [Fact]
    public void A_failing_receiver_does_not_silence_the_others()
    {
        // A plain multicast call would stop at the receiver that throws and pass the exception to
        // the caller. Here Log.Info returns normally, and the other receiver gets exactly one
        // message, with no extra entry for the failure.
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("receiver bug");
        Log.Info("still delivered");
        Assert.Single(_seen);
    }
}
