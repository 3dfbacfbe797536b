namespace Kovel.Animations;

/// <summary>
/// The legacy animation player: clips as states by name, played, cross-faded, queued and blended by weight,
/// advanced and sampled in the animation phase (after routines, so a clip started after a yield shows this frame).
/// </summary>
public sealed class Animation : Behaviour
{
    private ClipPlayer? _player;
    private bool _started;

    /// <summary>The default clip (played by <see cref="Play()"/> and on start when <see cref="PlayAutomatically"/>).</summary>
    public AnimationClip? Clip;

    /// <summary>The clips, each a state named after the clip.</summary>
    public AnimationClip[] Clips = [];

    public bool PlayAutomatically = true;

    /// <summary>The mode states use unless they set their own (<see cref="Animations.WrapMode.Default"/>: the clip's).</summary>
    public WrapMode WrapMode;

    /// <summary>Raised for each clip event, before it is delivered to the object's behaviours.</summary>
    public event Action<AnimationEvent>? EventFired;

    private ClipPlayer Player
    {
        get
        {
            if (_player != null) return _player;
            _player = new ClipPlayer(() => Transform, Fire);
            if (Clip != null) _player.Add(Clip, Clip.Name);
            foreach (var c in Clips) if (c != null && _player.Get(c.Name) == null) _player.Add(c, c.Name);
            foreach (var s in _player.States) s.WrapMode = WrapMode;
            return _player;
        }
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => Player.Get(name);

    public IReadOnlyList<AnimationState> States => Player.States;

    public int GetClipCount() => Player.States.Count;

    public bool IsPlaying() => Player.IsPlaying();

    public bool IsPlaying(string name) => Player.IsPlaying(name);

    public void AddClip(AnimationClip clip, string name)
    {
        var s = Player.Add(clip, name);
        s.WrapMode = WrapMode;
    }

    public void RemoveClip(string name) => Player.Remove(name);

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays the state alone (others stop); a state already playing keeps its time.</summary>
    public bool Play(string name) => Player.Play(name);

    public void CrossFade(string name, float fadeLength = 0.3f) => Player.CrossFade(name, fadeLength);

    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f) => Player.Blend(name, targetWeight, fadeLength);

    public void PlayQueued(string name) => Player.PlayQueued(name);

    public void Stop() => Player.Stop();

    public void Stop(string name) => Player.Stop(name);

    /// <summary>Poses the objects at the current state times now, without advancing them.</summary>
    public void Sample() => Player.Sample();

    /// <summary>Resolves the animated objects again (after the tree under this object changed).</summary>
    public void Rebind() => Player.Rebind();

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable() => AnimationSystem.Remove(this);

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        if (PlayAutomatically && Clip != null && !Player.IsPlaying()) Play();
    }

    internal void Tick(float dt)
    {
        if (_player == null) return;
        _player.Update(dt);
    }

    private void Fire(AnimationEvent e)
    {
        try { EventFired?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex); }
        if (!IsDestroyed) AnimationEvents.Deliver(GameObject, e);
    }
}
