namespace Kovel;

/// <summary>Steps every running routine at its slot in the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _scratch = new();

    public int Count => _running.Count;

    public void Start(Routine r)
    {
        // A new routine runs at once up to its first yield.
        if (r.Advance()) _running.Add(r);
    }

    /// <summary>The per-frame step: every routine whose wait (frame, time, operation, routine, condition) is over.</summary>
    public void Step() => Resume(static r => r.ReadyAtStep());

    public void AfterFixedStep() => Resume(static r => r.Kind == Routine.WaitKind.FixedStep);

    public void EndOfFrame() => Resume(static r => r.Kind == Routine.WaitKind.EndOfFrame);

    private void Resume(Func<Routine, bool> ready)
    {
        if (_running.Count == 0) return;
        // Routines started during this pass first run in the next one; snapshot the list.
        _scratch.Clear();
        _scratch.AddRange(_running);
        bool ended = false;
        foreach (var r in _scratch)
        {
            if (r.IsDone) { ended = true; continue; }
            if (!ready(r)) continue;
            if (!r.Advance()) ended = true;
        }
        _scratch.Clear();
        if (ended) _running.RemoveAll(static r => r.IsDone);
    }

    public void Clear()
    {
        foreach (var r in _running) r.Finish();
        _running.Clear();
    }
}
