namespace Kovel.Animations;

/// <summary>
/// A state player driven by parameters: states are clips by name, <see cref="Play"/> and <see cref="CrossFade"/>
/// switch between them, <see cref="Speed"/> scales time; parameters (floats, integers, bools, triggers) are
/// kept for the scripts that read and set them.
/// </summary>
public sealed class Animator : Behaviour
{
    private ClipPlayer? _player;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private bool _started;

    /// <summary>The states, each named after its clip.</summary>
    public AnimationClip[] Clips = [];

    /// <summary>The state entered on start; the first clip when empty.</summary>
    public string DefaultState = "";

    public float Speed = 1f;

    private ClipPlayer Player
    {
        get
        {
            if (_player != null) return _player;
            _player = new ClipPlayer(() => Transform, e => { if (!IsDestroyed) AnimationEvents.Deliver(GameObject, e); });
            foreach (var c in Clips) if (c != null && _player.Get(c.Name) == null) _player.Add(c, c.Name);
            return _player;
        }
    }

    /// <summary>The state playing with the most weight, or null.</summary>
    public AnimationState? CurrentState
    {
        get
        {
            AnimationState? best = null;
            foreach (var s in Player.States) if (s.Enabled && (best == null || s.Weight > best.Weight)) best = s;
            return best;
        }
    }

    public bool HasState(string name) => Player.Get(name) != null;

    public void Play(string stateName, float normalizedTime = float.NegativeInfinity)
    {
        if (!Player.Play(stateName)) { Log.Warning($"Animator.Play: '{Name}' has no state '{stateName}'."); return; }
        if (!float.IsNegativeInfinity(normalizedTime)) Player.Get(stateName)!.NormalizedTime = normalizedTime;
    }

    public void CrossFade(string stateName, float fadeSeconds)
    {
        if (!Player.CrossFade(stateName, fadeSeconds)) Log.Warning($"Animator.CrossFade: '{Name}' has no state '{stateName}'.");
    }

    public bool IsPlaying(string stateName) => Player.IsPlaying(stateName);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => _floats[name] = value;

    public int GetInteger(string name) => (int)GetFloat(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>A trigger stays set until a script (or the state it starts) resets it.</summary>
    public void SetTrigger(string name) => _bools[name] = true;

    public void ResetTrigger(string name) => _bools[name] = false;

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable() => AnimationSystem.Remove(this);

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        var first = DefaultState.Length > 0 ? DefaultState : Clips.FirstOrDefault(c => c != null)?.Name;
        if (first != null && !Player.IsPlaying()) Player.Play(first);
    }

    internal void Tick(float dt) => _player?.Update(dt * Speed);
}
