namespace Kovel;

/// <summary>Objects waiting to be destroyed at the end of a frame, some after a delay in game time.</summary>
internal sealed class DestructionQueue
{
    private readonly List<EngineObject> _now = new();
    private readonly List<(EngineObject Obj, double At)> _timed = new();
    private readonly List<EngineObject> _batch = new();

    public void Queue(EngineObject obj, float delay)
    {
        if (obj is Transform)
        {
            Log.Error($"EngineObject.Destroy: a transform cannot be destroyed on its own; destroy its object '{obj.Name}'.");
            return;
        }
        if (delay > 0)
        {
            _timed.Add((obj, Time.GameTime + delay));
            return;
        }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _now.Add(obj);
    }

    /// <summary>Destroys what is due; objects destroyed by a destroy callback are handled in the same pass.</summary>
    public void Flush()
    {
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            if (_timed[i].At > Time.GameTime) continue;
            var obj = _timed[i].Obj;
            _timed.RemoveAt(i);
            if (EngineObject.IsAlive(obj) && !obj.DestroyQueued) { obj.DestroyQueued = true; _now.Add(obj); }
        }
        for (int guard = 0; _now.Count > 0 && guard < 64; guard++)
        {
            _batch.Clear();
            _batch.AddRange(_now);
            _now.Clear();
            foreach (var obj in _batch)
            {
                try { obj.DestroyNow(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        _batch.Clear();
    }

    public void Clear()
    {
        _now.Clear();
        _timed.Clear();
    }
}
