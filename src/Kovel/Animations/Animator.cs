/*
 * Plays animation clips as a layered state machine. The Layers property builds the runtime layers
 * on first use, and again when Controller is replaced, from that controller or from one Implicit
 * makes out of Clips. Each layer has a Current state and, during a fade, a Next one; Play cuts
 * between states, while Begin starts the fades of scripts and transitions alike. AnimationSystem
 * calls Tick, which checks transitions, moves the fade weights and then updates the layer's
 * ClipPlayer, in that order. Parameter values are kept by name.
 */
namespace Kovel.Animations;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: per layer one state plays (fading into the next during a
/// transition); transitions fire on their conditions over the parameters and on exit times, any-state transitions
/// are checked first, and a fired transition consumes the triggers it tested. Upper layers override the ones
/// below by their weight. Without a controller the <see cref="Clips"/> are the states of a single layer, switched
/// only by <see cref="Play"/> and the cross-fades.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds triggers as well as bools: a trigger is a bool that Start clears.
    /// </summary>
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps hashes back to names for the hash overloads; states, "Layer.State" paths and parameters
    /// share it.
    /// </summary>
    private readonly Dictionary<int, string> _names = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private List<Layer>? _layers;
    private AnimatorController? _builtFrom;
    private bool _started;

    /// <summary>The state machine; null plays <see cref="Clips"/> as states.</summary>
    public AnimatorController? Controller;

    /// <summary>Without a controller: the states, each named after its clip.</summary>
    public AnimationClip[] Clips = [];

    /// <summary>Without a controller: the state entered on start (the first clip when empty).</summary>
    public string DefaultState = "";

    /// <summary>Scales the time of every layer.</summary>
    public float Speed = 1f;

    /// <summary>A stable hash of a state, tag or parameter name, for the hash overloads.</summary>
    public static int StringToHash(string name)
    {
        // 32-bit FNV-1a taken over UTF-16 units instead of bytes; null hashes like the empty
        // string.
        uint h = 2166136261;
        foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
        return unchecked((int)h);
    }

    /// <summary>
    /// The running side of one state definition. Clip is null for a state without motion, which
    /// then keeps its time in OwnTime.
    /// </summary>
    private sealed class Run
    {
        public required AnimatorStateDefinition Def;
        public AnimationState? Clip;
        public float OwnTime;
        public bool Loop;

        /// <summary>
        /// Falls back to 1 without a clip or with an empty one, so the division in NormalizedTime
        /// is always by a positive number. For a state without motion, an exit time of 0.5
        /// therefore means half a second.
        /// </summary>
        public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;

        public float Time
        {
            get => Clip?.Time ?? OwnTime;
            set { if (Clip != null) Clip.Time = value; else OwnTime = value; }
        }

        public float NormalizedTime => Time / Length;
    }

    /// <summary>
    /// Next is null outside a fade. During one, Elapsed over Duration, both in seconds, is the
    /// weight of Next, and Current has the rest.
    /// </summary>
    private sealed class Layer
    {
        public required AnimatorControllerLayer Def;
        public required ClipPlayer Player;
        public readonly Dictionary<string, Run> Runs = new(StringComparer.Ordinal);
        public float Weight;
        public Run? Current, Next;
        public float Elapsed, Duration;
    }

    private List<Layer> Layers
    {
        get
        {
            // Only the controller reference is compared, so editing the same controller in place,
            // or changing Clips after the first build, does not rebuild the layers.
            if (_layers != null && ReferenceEquals(_builtFrom, Controller)) return _layers;
            Build();
            return _layers!;
        }
    }

    private void Build()
    {
        // Set before anything else, with _layers following, because EnterDefaults at the end reads
        // Layers again and would otherwise start another build.
        _builtFrom = Controller;
        var controller = Controller ?? Implicit();
        _layers = new List<Layer>();
        foreach (var p in controller.Parameters)
        {
            // TryAdd below keeps a value already held, so a parameter that the previous controller
            // also had survives the swap; defaults fill only the gaps.
            _names[p.NameHash] = p.Name;
            switch (p.Type)
            {
                case AnimatorParameterType.Float: _floats.TryAdd(p.Name, p.DefaultFloat); break;
                case AnimatorParameterType.Int: _ints.TryAdd(p.Name, p.DefaultInt); break;
                default: _bools.TryAdd(p.Name, p.DefaultBool); break;
            }
        }
        for (int i = 0; i < controller.Layers.Count; i++)
        {
            var def = controller.Layers[i];
            var player = new ClipPlayer(() => Transform, e => { if (!IsDestroyed) AnimationEvents.Deliver(GameObject, e); }) { StopAtEnd = false };
            var layer = new Layer { Def = def, Player = player, Weight = i == 0 ? 1f : Math.Clamp(def.DefaultWeight, 0f, 1f) };
            foreach (var s in def.States)
            {
                // An explicit Loop wins, true or false. Without one the clip's wrap mode decides,
                // and a state without motion does not loop.
                var run = new Run { Def = s, Loop = s.Loop ?? s.Motion?.WrapMode is WrapMode.Loop or WrapMode.PingPong };
                if (s.Motion != null)
                {
                    run.Clip = player.Add(s.Motion, s.Name);
                    // A state that does not loop clamps, so it stays on its last frame until
                    // something leaves it. A looping one plays back and forth only if its clip
                    // does; a clip set to Once is still looped when the definition says so.
                    run.Clip.WrapMode = !run.Loop ? WrapMode.ClampForever : s.Motion.WrapMode == WrapMode.PingPong ? WrapMode.PingPong : WrapMode.Loop;
                }
                layer.Runs[s.Name] = run;
                _names[StringToHash(s.Name)] = s.Name;
                _names[StringToHash(def.Name + "." + s.Name)] = def.Name + "." + s.Name;
            }
            _layers.Add(layer);
        }
        // Before OnStart this is left to OnStart; afterwards a replaced controller has new layers
        // without a current state, which must be entered here.
        if (_started) EnterDefaults();
    }

    /// <summary>The clips as one layer of loose states.</summary>
    private AnimatorController Implicit()
    {
        var layer = new AnimatorControllerLayer { Name = "Base Layer", DefaultState = DefaultState };
        // Null clips are skipped, and of several clips with one name the first becomes the state,
        // since states are looked up by name.
        foreach (var c in Clips)
            if (c != null && layer.Find(c.Name) == null) layer.States.Add(new AnimatorStateDefinition { Name = c.Name, Motion = c });
        // With no usable clip the default stays empty, and EnterDefaults then enters nothing.
        if (layer.DefaultState.Length == 0 || layer.Find(layer.DefaultState) == null) layer.DefaultState = layer.States.FirstOrDefault()?.Name ?? "";
        var controller = new AnimatorController("(clips)");
        controller.Layers.Add(layer);
        return controller;
    }

    // ---- layers and states ----

    public int LayerCount => Layers.Count;

    /// <summary>
    /// As an unsigned number a negative index is larger than any count, so one comparison rejects
    /// both ends of the range.
    /// </summary>
    public string GetLayerName(int layer) => (uint)layer < (uint)Layers.Count ? Layers[layer].Def.Name : "";

    public int GetLayerIndex(string name) => Layers.FindIndex(l => l.Def.Name == name);

    public float GetLayerWeight(int layer) => (uint)layer < (uint)Layers.Count ? Layers[layer].Weight : 0f;

    /// <summary>The first layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)Layers.Count && layer > 0) Layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public bool HasState(string name) => Find(name, -1, out _, out _);

    public bool HasState(int layer, int stateHash) => _names.TryGetValue(stateHash, out var n) && Find(n, layer, out _, out _);

    /// <summary>The clip state playing with the most weight in the first layer, or null.</summary>
    public AnimationState? CurrentState
    {
        get
        {
            var l = Layers.Count > 0 ? Layers[0] : null;
            if (l?.Current == null) return null;
            // The answer switches to the incoming state past the middle of a fade: 0.2 s into 0.25
            // s gives 0.8, so Next is returned. It is null when that state has no motion.
            return l.Next != null && l.Duration > 0f && l.Elapsed / l.Duration > 0.5f ? l.Next.Clip : l.Current.Clip;
        }
    }

    public bool IsPlaying(string stateName)
    {
        // Both sides of a fade count as playing, in every layer.
        foreach (var l in Layers)
            if (Is(l.Current, l, stateName) || Is(l.Next, l, stateName)) return true;
        return false;

        static bool Is(Run? r, Layer l, string name) => r != null && (r.Def.Name == name || l.Def.Name + "." + r.Def.Name == name);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)Layers.Count && Layers[layer].Next != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)Layers.Count ? Info(Layers[layer], Layers[layer].Current) : default;

    /// <summary>The state being faded into, or an empty record outside a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)Layers.Count ? Info(Layers[layer], Layers[layer].Next) : default;

    private AnimatorStateInfo Info(Layer l, Run? r) =>
        r == null ? new AnimatorStateInfo(l.Def.Name, "", "", 0f, 0f, 0f, false)
            : new AnimatorStateInfo(l.Def.Name, r.Def.Name, r.Def.Tag, r.NormalizedTime, r.Length, EffectiveSpeed(r), r.Loop);

    /// <summary>Starts a state at once (the layer's transition is dropped); a state already playing keeps its time unless one is given.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Find(stateName, layer, out var l, out var run)) { Log.Warning($"Animator.Play: '{Name}' has no state '{stateName}'."); return; }
        // Only a state playing alone keeps its time; one still fading in or out starts again from
        // 0 when no time is given.
        bool same = l.Current == run && l.Next == null;
        if (l.Next != null && l.Next != run) Disable(l.Next);
        if (l.Current != null && l.Current != run) Disable(l.Current);
        l.Current = run;
        l.Next = null;
        // Negative infinity marks a time that was not given, which leaves 0 usable as a real one.
        // A value of 0.5 on a 2 s clip starts at 1 s.
        if (!float.IsNegativeInfinity(normalizedTime)) run.Time = normalizedTime * run.Length;
        else if (!same) run.Time = 0f;
        Enable(run, 1f);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (_names.TryGetValue(stateHash, out var n)) Play(n, layer, normalizedTime);
        else Log.Warning($"Animator.Play: '{Name}' has no state of hash {stateHash}.");
    }

    /// <summary>Fades into a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!Find(stateName, layer, out var l, out var run)) { Log.Warning($"Animator.CrossFade: '{Name}' has no state '{stateName}'."); return; }
        // A duration of 0.25 from a 2 s state fades for 0.5 s. With no current state the length
        // counts as 1, but Begin then enters the target at once anyway.
        float length = l.Current?.Length ?? 1f;
        Begin(l, run, normalizedDuration * length, float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset);
    }

    /// <summary>Fades into a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!Find(stateName, layer, out var l, out var run)) { Log.Warning($"Animator.CrossFadeInFixedTime: '{Name}' has no state '{stateName}'."); return; }
        Begin(l, run, seconds, float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset);
    }

    /// <summary>A state by "State" or "Layer.State", in the given layer or the first that has it.</summary>
    private bool Find(string name, int layer, out Layer found, out Run run)
    {
        found = null!;
        run = null!;
        var layers = Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = layers[i];
            // Drops this layer's own prefix, so "Base Layer.idle" is looked up as "idle". A path
            // with another layer's prefix stays whole and finds nothing here unless a state has
            // that full name.
            string local = name.StartsWith(l.Def.Name + ".", StringComparison.Ordinal) ? name[(l.Def.Name.Length + 1)..] : name;
            if (l.Runs.TryGetValue(local, out var r)) { found = l; run = r; return true; }
        }
        return false;
    }

    private static void Begin(Layer l, Run to, float seconds, float offset)
    {
        // Asking again for the state already playing alone, or already being faded into, changes
        // nothing, so a script may repeat the call each frame without restarting the clip or the
        // fade.
        if (l.Current == to && l.Next == null) return;
        if (l.Next == to) return;
        // With nothing to fade from, or no time to fade in, the target takes over at full weight.
        if (l.Current == null || seconds <= 0f)
        {
            if (l.Current != null && l.Current != to) Disable(l.Current);
            if (l.Next != null && l.Next != to) Disable(l.Next);
            l.Current = to;
            l.Next = null;
            to.Time = offset * to.Length;
            Enable(to, 1f);
            return;
        }
        if (l.Next != null)
        {
            // Interrupted: the side weighing more goes on as the source.
            bool nextLeads = l.Duration > 0f && l.Elapsed / l.Duration > 0.5f;
            var keep = nextLeads ? l.Next : l.Current;
            Disable(nextLeads ? l.Current : l.Next);
            l.Current = keep;
            Enable(keep, 1f);
            // Next was ruled out above, so this is a return to a still leading Current: the fade
            // is dropped and the state goes on from its present time.
            if (keep == to) { l.Next = null; return; }
        }
        l.Next = to;
        l.Elapsed = 0f;
        l.Duration = seconds;
        to.Time = offset * to.Length;
        // Starts at weight 0; Tick raises it as the fade advances.
        Enable(to, 0f);
    }

    private static void Enable(Run r, float weight)
    {
        if (r.Clip == null) return;
        r.Clip.Enabled = true;
        r.Clip.Weight = weight;
    }

    private static void Disable(Run r)
    {
        if (r.Clip == null) return;
        r.Clip.Enabled = false;
        r.Clip.Weight = 0f;
    }

    // ---- parameters ----

    public IReadOnlyList<AnimatorControllerParameter> Parameters => Controller?.Parameters ?? [];

    public int ParameterCount => Parameters.Count;

    public void SetFloat(string name, float value) { Known(name); _floats[name] = value; }

    /// <summary>
    /// A name without a stored value reads as 0, as in the other getters, where a bool reads as
    /// false.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value) { Known(name); _ints[name] = value; }

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetBool(string name, bool value) { Known(name); _bools[name] = value; }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>A trigger stays set until a transition that tests it fires, or a script resets it.</summary>
    public void SetTrigger(string name) { Known(name); _bools[name] = true; }

    public void ResetTrigger(string name) => _bools[name] = false;

    /// <summary>
    /// An id missing from _names is ignored here without a warning, as in the other setters by id.
    /// </summary>
    public void SetFloat(int id, float value) { if (_names.TryGetValue(id, out var n)) SetFloat(n, value); }

    public float GetFloat(int id) => _names.TryGetValue(id, out var n) ? GetFloat(n) : 0f;

    public void SetInteger(int id, int value) { if (_names.TryGetValue(id, out var n)) SetInteger(n, value); }

    public int GetInteger(int id) => _names.TryGetValue(id, out var n) ? GetInteger(n) : 0;

    public void SetBool(int id, bool value) { if (_names.TryGetValue(id, out var n)) SetBool(n, value); }

    public bool GetBool(int id) => _names.TryGetValue(id, out var n) && GetBool(n);

    public void SetTrigger(int id) { if (_names.TryGetValue(id, out var n)) SetTrigger(n); }

    public void ResetTrigger(int id) { if (_names.TryGetValue(id, out var n)) ResetTrigger(n); }

    private void Known(string name)
    {
        // Forces the build first, so declared parameters have their defaults and hashes in place
        // before the value is written.
        _ = Layers;
        _names.TryAdd(StringToHash(name), name);
        // An undeclared name is still stored and can be read back; it only earns one warning.
        if (Controller != null && Controller.FindParameter(name) == null && _warned.Add(name))
            Log.Warning($"Animator: '{Name}' has no parameter '{name}' (said once).");
    }

    private bool Holds(AnimatorCondition c)
    {
        var p = Controller?.FindParameter(c.Parameter);
        // An undeclared parameter fails every mode, IfNot and NotEqual included.
        if (p == null) return false;
        switch (c.Mode)
        {
            case AnimatorConditionMode.If: return GetBool(c.Parameter);
            case AnimatorConditionMode.IfNot: return !GetBool(c.Parameter);
            // Ints and floats are stored apart, so the declared type selects the dictionary. The
            // comparison is strict: a value equal to the threshold passes neither Greater nor
            // Less.
            case AnimatorConditionMode.Greater: return (p.Type == AnimatorParameterType.Int ? GetInteger(c.Parameter) : GetFloat(c.Parameter)) > c.Threshold;
            case AnimatorConditionMode.Less: return (p.Type == AnimatorParameterType.Int ? GetInteger(c.Parameter) : GetFloat(c.Parameter)) < c.Threshold;
            // The cast cuts off the fraction, so a threshold of 2.7 tests for 2.
            case AnimatorConditionMode.Equals: return GetInteger(c.Parameter) == (int)c.Threshold;
            case AnimatorConditionMode.NotEqual: return GetInteger(c.Parameter) != (int)c.Threshold;
            default: return false;
        }
    }

    private float EffectiveSpeed(Run r) =>
        r.Def.Speed * (r.Def.SpeedParameter.Length > 0 ? GetFloat(r.Def.SpeedParameter) : 1f);

    // ---- the frame ----

    protected override void OnEnable() => AnimationSystem.Add(this);

    /// <summary>
    /// Only the ticking stops; layers, times and parameters stay as they are for the next OnEnable.
    /// </summary>
    protected override void OnDisable() => AnimationSystem.Remove(this);

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        EnterDefaults();
    }

    /// <summary>Each layer without a state enters its default one (on start, and when the controller changes later).</summary>
    private void EnterDefaults()
    {
        foreach (var l in Layers)
            if (l.Current == null && l.Def.DefaultState.Length > 0 && l.Runs.TryGetValue(l.Def.DefaultState, out var first))
            {
                l.Current = first;
                first.Time = 0f;
                Enable(first, 1f);
            }
    }

    /// <summary>Resolves the animated objects again (after the tree under this object changed).</summary>
    public void Rebind()
    {
        foreach (var l in Layers) l.Player.Rebind();
    }

    internal void Tick(float dt)
    {
        dt *= Speed;
        foreach (var l in Layers)
        {
            if (l.Current == null) continue;
            // Refreshed on each tick because a speed parameter may have changed since the last
            // one.
            foreach (var r in l.Runs.Values) if (r.Clip != null) r.Clip.Speed = EffectiveSpeed(r);
            // No transition is looked for during a fade, so only a script call can interrupt one.
            if (l.Next == null) CheckTransitions(l, dt);
            if (l.Next != null)
            {
                // A fade begun just above already gets this step: with dt 0.05 and a duration of
                // 0.25 the weights become 0.8 and 0.2. The step includes the animator's Speed but
                // not the speed of either state.
                l.Elapsed += dt;
                float p = l.Duration > 0f ? l.Elapsed / l.Duration : 1f;
                if (p >= 1f)
                {
                    Disable(l.Current);
                    l.Current = l.Next;
                    l.Next = null;
                    Enable(l.Current, 1f);
                }
                else
                {
                    if (l.Current.Clip != null) l.Current.Clip.Weight = 1f - p;
                    if (l.Next.Clip != null) l.Next.Clip.Weight = p;
                }
            }
            // States without motion have no clip to carry their time. They move on only after the
            // transition check, which works from the time before this step.
            foreach (var r in l.Runs.Values)
                if (r.Clip == null && (r == l.Current || r == l.Next)) r.OwnTime += dt * EffectiveSpeed(r);
            l.Player.LayerWeight = l == Layers[0] ? 1f : l.Weight;
            // Comes last so that the player sees the speeds and weights set above.
            l.Player.Update(dt);
        }
    }

    /// <summary>Any-state transitions first, then the current state's, in order; the first that holds starts.</summary>
    private void CheckTransitions(Layer l, float dt)
    {
        var current = l.Current!;
        float before = current.NormalizedTime;
        // The span this tick will cover, in loops of the current state: at 0.9, a dt of 0.1 at
        // speed 1 on a 2 s clip reaches 0.95.
        float after = before + dt * EffectiveSpeed(current) / current.Length;
        foreach (var t in l.Def.AnyStateTransitions)
        {
            // The indexer throws on an unknown destination. FromJson rules that out through
            // Validate, which a controller assembled in code has to call itself.
            var to = l.Runs[t.Destination];
            if (to == current && !t.CanTransitionToSelf) continue;
            if (Fires(t, current, before, after)) { Start(l, t, to); return; }
        }
        foreach (var t in current.Def.Transitions)
            if (Fires(t, current, before, after)) { Start(l, t, l.Runs[t.Destination]); return; }
    }

    private bool Fires(AnimatorStateTransition t, Run from, float before, float after)
    {
        if (!t.HasExitTime && t.Conditions.Count == 0) return false; // nothing would ever hold it back
        if (t.HasExitTime && !ExitReached(t.ExitTime, from.Loop, before, after)) return false;
        foreach (var c in t.Conditions) if (!Holds(c)) return false;
        return true;
    }

    /// <summary>
    /// A looping state reaches an exit time below 1 once per loop (when the frame passes it); a state that plays
    /// once, or an exit time of 1 or more, is reached from that time on.
    /// </summary>
    private static bool ExitReached(float exit, bool loop, float before, float after)
    {
        // Without looping the exit stays reached, so the conditions may come true later. A looping
        // state with an exit of 1 or more gets only the one tick that crosses it, and the
        // conditions must hold in that tick.
        if (!loop || exit >= 1f) return after >= exit && (!loop || before < exit);
        // k is the last loop whose exit point is not after this tick's end. With exit 0.25 and a
        // tick from 2.2 to 2.3, k is 2 and 2.25 lies past 2.2, so it is reached; from 2.3 to 2.4
        // the point 2.25 is already behind. A negative k means the first exit point is still
        // ahead.
        double k = Math.Floor(after - exit);
        return k >= 0 && k + exit > before;
    }

    private void Start(Layer l, AnimatorStateTransition t, Run to)
    {
        // Clears only the triggers this transition tested; others stay set for later transitions.
        foreach (var c in t.Conditions)
            if (Controller?.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _bools[c.Parameter] = false;
        // A relative duration is a fraction of the source state: 0.25 of a 2 s state is 0.5 s.
        float seconds = t.HasFixedDuration ? t.Duration : t.Duration * l.Current!.Length;
        // Handled here because Begin returns at once when the target is already playing alone; a
        // state has a single time, so it cannot fade with itself.
        if (to == l.Current)
        {
            // Into itself: restart from the offset.
            to.Time = t.Offset * to.Length;
            return;
        }
        Begin(l, to, seconds, t.Offset);
    }
}
