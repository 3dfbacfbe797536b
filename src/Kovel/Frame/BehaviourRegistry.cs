/*
 * Sorts enabled behaviours into the lists Engine walks each frame. An unstarted behaviour waits in
 * the start queue; RunStarts, called in each frame before the fixed steps, starts it and adds it
 * to the lists of the callbacks it overrides. A started one that registers again goes straight to
 * those lists.
 */
namespace Kovel;

/// <summary>The frame loop's view of enabled behaviours: a start queue and one list per overridden callback.</summary>
internal sealed class BehaviourRegistry
{
    private const int FixedSlot = 0, UpdateSlot = 1, LateSlot = 2, GuiSlot = 3, PauseSlot = 4, QuitSlot = 5;
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _starting = new();
    public readonly BehaviourList Fixed = new(FixedSlot);
    public readonly BehaviourList Update = new(UpdateSlot);
    public readonly BehaviourList Late = new(LateSlot);
    public readonly BehaviourList Gui = new(GuiSlot);
    public readonly BehaviourList Pause = new(PauseSlot);
    public readonly BehaviourList Quit = new(QuitSlot);

    public int StartQueueCount => _startQueue.Count;

    public void Register(Behaviour b)
    {
        if (!b.Started)
        {
            if (!b.InStartQueue) { b.InStartQueue = true; _startQueue.Add(b); }
            // Pause and quit reach enabled behaviours whether or not they have started.
            AddPauseQuit(b);
            return;
        }
        AddFrameLists(b);
    }

    public void Unregister(Behaviour b)
    {
        // The queue entry stays, so RunStarts skips a behaviour disabled before its start unless
        // it is enabled again by then; Forget drops the entry too.
        Fixed.Remove(b); Update.Remove(b); Late.Remove(b); Gui.Remove(b); Pause.Remove(b); Quit.Remove(b);
    }

    public void Forget(Behaviour b)
    {
        Unregister(b);
        if (b.InStartQueue) { b.InStartQueue = false; _startQueue.Remove(b); }
    }

    private void AddPauseQuit(Behaviour b)
    {
        var o = b.Overridden;
        if ((o & Callbacks.Pause) != 0) Pause.Add(b);
        if ((o & Callbacks.Quit) != 0) Quit.Add(b);
    }

    private void AddFrameLists(Behaviour b)
    {
        var o = b.Overridden;
        if ((o & Callbacks.FixedStep) != 0) Fixed.Add(b);
        if ((o & Callbacks.Update) != 0) Update.Add(b);
        if ((o & Callbacks.LateUpdate) != 0) Late.Add(b);
        if ((o & Callbacks.Gui) != 0) Gui.Add(b);
        AddPauseQuit(b);
    }

    /// <summary>Starts every queued behaviour; behaviours enabled by a start run theirs in the same pass.</summary>
    public void RunStarts()
    {
        // Behaviours queued by a start run in the next pass of this loop. After 64 passes the rest
        // wait for the next call, so starts that keep enabling others cannot hold the frame
        // forever.
        for (int guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            _starting.Clear();
            _starting.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _starting)
            {
                // Cleared before the checks, so a behaviour skipped here can be queued again by a
                // later Register.
                b.InStartQueue = false;
                if (b.Destroyed || !b.EnabledCalled || b.Started) continue;
                // Set before the callback: if OnStart disables and re-enables the behaviour,
                // Register then uses the frame lists instead of queueing a second start.
                b.Started = true;
                Engine.Invoke(b, static x => x.CallStart());
                if (b.Destroyed || !b.EnabledCalled) continue;
                System.Collections.IEnumerator? routine = null;
                try { routine = b.CallStartRoutine(); }
                catch (Exception e) { Log.Exception(e); }
                if (routine != null) b.StartRoutine(routine);
                // Tested again because the start routine's code may have disabled or destroyed the
                // behaviour.
                if (b.EnabledCalled && !b.Destroyed) AddFrameLists(b);
            }
        }
        _starting.Clear();
    }

    public void Clear()
    {
        _startQueue.Clear();
        Fixed.Clear(); Update.Clear(); Late.Clear(); Gui.Clear(); Pause.Clear(); Quit.Clear();
    }
}
