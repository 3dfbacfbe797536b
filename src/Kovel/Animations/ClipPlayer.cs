/*
 * Keeps named animation states and turns them into values written to transforms, renderers and
 * materials. Play, CrossFade, Blend and PlayQueued only set a state's enabled flag, time, weight
 * and fade. Update then advances those states, samples them, stops the finished ones, starts a
 * queued one and fires the events passed. Sample resolves each clip curve to a shared channel,
 * averages the states by weight in that channel and writes the result to the channel's target.
 * Resolved objects are cached, so Rebind has to be called when the object tree changes.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.Animations;

/// <summary>
/// The states of a player and what they do to an object tree: time, fades, queues, events and the blended
/// sample. Shared by the legacy player and the animator.
/// </summary>
internal sealed class ClipPlayer
{
    private readonly List<AnimationState> _states = new();
    private readonly List<AnimationState> _queue = new();
    /// <summary>
    /// Called for each path and property pair not resolved before, so a changed root takes effect
    /// only after Rebind.
    /// </summary>
    private readonly Func<Transform> _root;
    private readonly Action<AnimationEvent> _fire;
    /// <summary>
    /// Channels refer to these by index, so entries are only appended, or cleared together with the
    /// channels in Rebind.
    /// </summary>
    private readonly List<Target> _targets = new();
    /// <summary>
    /// Maps path and property to an index in _channels, or to -1 when the pair could not be
    /// resolved. Failures are remembered too.
    /// </summary>
    private readonly Dictionary<string, int> _channelByKey = new(StringComparer.Ordinal);
    private readonly List<Channel> _channels = new();
    /// <summary>
    /// For each clip, one channel index per curve in curve order, valid for the clip version it was
    /// built from.
    /// </summary>
    private readonly Dictionary<AnimationClip, (int Version, int[] Channels)> _clipChannels = new();
    private readonly List<AnimationEvent> _pending = new();

    public ClipPlayer(Func<Transform> root, Action<AnimationEvent> fire)
    {
        _root = root;
        _fire = fire;
    }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>
    /// Below 1 (an upper animator layer), the sample is mixed with what the object already holds by this weight
    /// times the layer's own total state weight, instead of replacing it.
    /// </summary>
    public float LayerWeight = 1f;

    /// <summary>Whether <see cref="Update"/> stops a play-once state at its end (the animator holds it on its last frame instead).</summary>
    public bool StopAtEnd = true;

    public AnimationState? Get(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Names stay unique: the same clip under the same name returns the existing state with its
    /// time and weight kept, while another clip replaces that state with a new one at the end of
    /// the list.
    /// </summary>
    public AnimationState Add(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var existing = Get(name);
        if (existing != null && existing.Clip == clip) return existing;
        if (existing != null) _states.Remove(existing);
        var s = new AnimationState(name, clip);
        _states.Add(s);
        return s;
    }

    public void Remove(string name)
    {
        var s = Get(name);
        if (s == null) return;
        _states.Remove(s);
        _queue.Remove(s);
    }

    /// <summary>
    /// A state counts as playing while enabled, even at weight 0, so one blended down to 0 still
    /// holds back the queue.
    /// </summary>
    public bool IsPlaying()
    {
        foreach (var s in _states) if (s.Enabled) return true;
        return false;
    }

    public bool IsPlaying(string name) => Get(name)?.Enabled == true;

    public bool Play(string name)
    {
        var target = Get(name);
        if (target == null) return false;
        foreach (var s in _states)
        {
            if (s == target) continue;
            s.Enabled = false;
            s.Weight = 0f;
            s.FadeSpeed = 0f;
        }
        // A state that is already playing keeps its time, so calling Play each frame does not
        // restart it.
        if (!target.Enabled) target.Time = 0f;
        target.Enabled = true;
        target.Weight = 1f;
        target.FadeSpeed = 0f;
        target.StopWhenFaded = false;
        return true;
    }

    /// <summary>Fades <paramref name="name"/> in and every other state out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string name, float fadeLength)
    {
        var target = Get(name);
        if (target == null) return false;
        if (fadeLength <= 0f) return Play(name);
        foreach (var s in _states)
        {
            // Disabled states are skipped because they have nothing to fade. The others stop once
            // they reach weight 0.
            if (s == target || !s.Enabled) continue;
            FadeTo(s, 0f, fadeLength, stop: true);
        }
        if (!target.Enabled)
        {
            target.Time = 0f;
            target.Weight = 0f;
            target.Enabled = true;
        }
        // A target that is already playing fades from its present weight and keeps its time.
        // Passing stop: false also cancels an earlier fade-out that would have stopped it.
        FadeTo(target, 1f, fadeLength, stop: false);
        return true;
    }

    /// <summary>Fades one state towards <paramref name="weight"/> without touching the others.</summary>
    public bool Blend(string name, float weight, float fadeLength)
    {
        var target = Get(name);
        if (target == null) return false;
        if (!target.Enabled) { target.Time = 0f; target.Weight = 0f; target.Enabled = true; }
        if (fadeLength <= 0f) { target.Weight = weight; target.FadeSpeed = 0f; }
        else FadeTo(target, weight, fadeLength, stop: false);
        return true;
    }

    private static void FadeTo(AnimationState s, float weight, float length, bool stop)
    {
        s.FadeTarget = weight;
        // The speed is the distance over the time: from 0.25 to 1 in 0.5 seconds gives 1.5 per
        // second. The floor keeps it above zero when the weight is already at the target, and the
        // next Update then ends the fade. Callers handle a length of zero or less themselves, so
        // the division is by a positive number.
        s.FadeSpeed = MathF.Max(MathF.Abs(weight - s.Weight), 1e-6f) / length;
        s.StopWhenFaded = stop;
    }

    /// <summary>Plays <paramref name="name"/> once the states now playing have finished.</summary>
    public bool PlayQueued(string name)
    {
        var s = Get(name);
        if (s == null) return false;
        // The queue is checked as well because it can still hold states when nothing plays, for
        // example after Stop(name) and before the next Update. A new request then waits behind
        // them.
        if (!IsPlaying() && _queue.Count == 0) return Play(name);
        _queue.Add(s);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) StopState(s);
        _queue.Clear();
    }

    /// <summary>
    /// Leaves the queue alone, so the next Update starts a queued state if nothing else is playing.
    /// </summary>
    public void Stop(string name)
    {
        var s = Get(name);
        if (s != null) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.FadeSpeed = 0f;
        s.Time = 0f;
    }

    /// <summary>One frame: times, fades, the sample, then the events passed on the way.</summary>
    public void Update(float dt)
    {
        _pending.Clear();
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            // A fresh state has no earlier frame to continue from, so its range starts at its
            // current time and includes that point. An event at time 0 therefore fires on the
            // first frame. Later ranges leave out their start, which the frame before already
            // covered.
            float before = s.Fresh ? s.Time : s.LastTime;
            bool inclusive = s.Fresh;
            s.Fresh = false;
            s.Advance(dt * s.Speed);
            CollectEvents(s, before, s.Time, inclusive);
            s.LastTime = s.Time;
            if (s.FadeSpeed > 0f)
            {
                float step = s.FadeSpeed * dt;
                // Min and Max stop the step from overshooting, so the weight lands exactly on the
                // target and the equality test below can end the fade.
                s.Weight = s.Weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.Weight + step) : MathF.Max(s.FadeTarget, s.Weight - step);
                if (s.Weight == s.FadeTarget) s.FadeSpeed = 0f;
            }
        }
        // Sampling comes before finished states are stopped, because StopState clears their weight
        // and time and their last pose would otherwise not be written.
        Sample();
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            bool faded = s.StopWhenFaded && s.FadeSpeed == 0f && s.Weight <= 0f;
            // Playing forwards ends at the clip's length and playing backwards ends at 0. Only the
            // Once mode ends by itself.
            bool ended = StopAtEnd && s.EffectiveWrap == WrapMode.Once && s.Length >= 0f && (s.Speed >= 0 ? s.Time >= s.Length : s.Time <= 0f);
            if (faded || ended) StopState(s);
        }
        // The queued state starts at time 0 here but is first sampled in the next Update, so the
        // last written pose stays until then.
        if (_queue.Count > 0 && !IsPlaying())
        {
            var next = _queue[0];
            _queue.RemoveAt(0);
            // Looked up by name, so if Add has replaced the state since it was queued, the
            // replacement plays.
            Play(next.Name);
        }
        // Fired last, when the pose is written and stops and queue are settled. No loop over
        // _states is running by then, so a handler can play, add or remove states.
        foreach (var e in _pending) _fire(e);
    }

    private void CollectEvents(AnimationState s, float from, float to, bool inclusive)
    {
        var events = s.Clip.Events;
        // Time that runs backwards queues nothing. Time that stands still counts only on a fresh
        // state's first frame.
        if (events.Count == 0 || to <= from && !(inclusive && to == from)) return;
        float len = s.Length;
        var wrap = s.EffectiveWrap;
        if (len <= 0f || wrap is not (WrapMode.Loop or WrapMode.PingPong))
        {
            // Time may run past the end, but no event beyond the clip's length is queued.
            float end = MathF.Min(to, len);
            foreach (var e in events)
                if ((e.Time > from || inclusive && e.Time >= from) && e.Time <= end) Queue(s, e);
            return;
        }
        // Repeating: every event passed fires once, however many cycles the frame skipped.
        float period = wrap == WrapMode.PingPong ? 2 * len : len;
        if (to - from >= period) { foreach (var e in events) Queue(s, e); return; }
        // Times here are not wrapped, so cycles are counted from the start. With Loop, length 2
        // and an event at 0.5, a frame from 1.9 to 2.6 covers cycles 0 and 1. The event falls at
        // 0.5 and 2.5, and the second is passed.
        long first = (long)MathF.Floor(from / period), last = (long)MathF.Floor(to / period);
        foreach (var e in events)
        {
            for (long k = first; k <= last; k++)
            {
                float at = k * period + e.Time;
                // PingPong passes an event again on the way back: with length 2, one at 0.5 also
                // falls at 3.5 in each period of 4. An event exactly at the end has a single
                // moment at the turn, hence the e.Time < len test below.
                float mirror = k * period + 2 * len - e.Time;
                if (Passed(at) || wrap == WrapMode.PingPong && e.Time < len && Passed(mirror)) { Queue(s, e); break; }
            }
        }

        bool Passed(float t) => (t > from || inclusive && t >= from) && t <= to;
    }

    private void Queue(AnimationState s, AnimationEvent e)
    {
        e.AnimationState = s;
        _pending.Add(e);
    }

    // ---- sampling ----

    private enum Kind : byte { Position, Rotation, Scale, MaterialColor, MaterialFloat, RendererEnabled, Active, BlendShape }

    /// <summary>
    /// An object that curves write to. Position, rotation and scale are gathered here during Sample
    /// and written back in one call.
    /// </summary>
    private sealed class Target
    {
        public required Transform Transform;
        public Renderer? Renderer;
        public Vector3 Position, Scale;
        public Vector4 Rotation;
        public bool PoseTouched;
        public bool RotationTouched;
    }

    /// <summary>
    /// One animated number, such as the x of a position. Curves from different clips with the same
    /// path and property share a channel, which is what lets them blend.
    /// </summary>
    private sealed class Channel
    {
        public int Target = -1;
        public Kind Kind;
        public int Component;
        /// <summary>
        /// Holds the blend shape's name when the kind is BlendShape.
        /// </summary>
        public string MaterialProperty = "";
        public float Sum, WeightSum;
    }

    /// <summary>Writes the blended pose of the enabled states at their current times.</summary>
    public void Sample()
    {
        foreach (var c in _channels) { c.Sum = 0f; c.WeightSum = 0f; }
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            var channels = ChannelsOf(s.Clip);
            float t = s.ClipTime, w = s.Weight;
            var curves = s.Clip.Curves;
            for (int i = 0; i < curves.Count; i++)
            {
                int ci = channels[i];
                if (ci < 0) continue;
                var c = _channels[ci];
                c.Sum += w * curves[i].Curve.Evaluate(t);
                c.WeightSum += w;
            }
        }
        foreach (var tg in _targets)
        {
            tg.PoseTouched = false;
            tg.RotationTouched = false;
        }
        foreach (var c in _channels)
        {
            if (c.WeightSum <= 0f || c.Target < 0) continue;
            var tg = _targets[c.Target];
            if (tg.Transform.IsDestroyed) continue;
            // A weighted average: 2 at weight 0.75 and 6 at weight 0.25 give 3. Dividing by the
            // sum means a state that alone drives a channel gives its full value even at a low
            // weight.
            float v = c.Sum / c.WeightSum;
            // With a layer weight of 0.5 and state weights totalling 0.6, mix is 0.3, so a current
            // 10 and a sampled 20 become 13.
            float mix = LayerWeight < 1f ? MathF.Max(0f, LayerWeight * MathF.Min(1f, c.WeightSum)) : 1f;
            if (mix <= 0f) continue;
            // The current pose is read once per target, before its first pose channel. Components
            // without a curve keep their value, and later channels add to the same copy instead of
            // resetting it.
            if (c.Kind is Kind.Position or Kind.Rotation or Kind.Scale && !tg.PoseTouched)
            {
                tg.PoseTouched = true;
                tg.Position = tg.Transform.LocalPosition;
                var q = tg.Transform.LocalRotation;
                tg.Rotation = new Vector4(q.X, q.Y, q.Z, q.W);
                tg.Scale = tg.Transform.LocalScale;
            }
            // On/off values cannot be mixed, so a layer changes them only from half weight
            // upwards.
            bool onOff = mix >= 0.5f;
            switch (c.Kind)
            {
                case Kind.Position: Set(ref tg.Position, c.Component, Mix(Get(tg.Position, c.Component), v, mix)); break;
                case Kind.Scale: Set(ref tg.Scale, c.Component, Mix(Get(tg.Scale, c.Component), v, mix)); break;
                case Kind.Rotation: tg.RotationTouched = true; Set(ref tg.Rotation, c.Component, Mix(Get(tg.Rotation, c.Component), v, mix)); break;
                case Kind.RendererEnabled: if (onOff && tg.Renderer is { IsDestroyed: false } r) r.Enabled = v > 0.5f; break;
                case Kind.Active: if (onOff) tg.Transform.GameObject.SetActive(v > 0.5f); break;
                case Kind.MaterialFloat:
                    if (tg.Renderer is { IsDestroyed: false } rf && rf.Material is { } mf) mf.SetFloat(c.MaterialProperty, mix < 1f ? Mix(mf.GetFloat(c.MaterialProperty), v, mix) : v);
                    break;
                case Kind.BlendShape:
                    if (tg.Renderer is SkinnedMeshRenderer { IsDestroyed: false } sk) sk.SetBlendShapeWeight(c.MaterialProperty, mix < 1f ? Mix(sk.GetBlendShapeWeight(c.MaterialProperty), v, mix) : v);
                    break;
                case Kind.MaterialColor:
                    if (tg.Renderer is { IsDestroyed: false } rc && rc.Material is { } mc)
                    {
                        // Each channel changes one component, so the colour is read back every
                        // time to keep what the other components' channels have just written.
                        Vector4 col = mc.GetColor(c.MaterialProperty);
                        Set(ref col, c.Component, Mix(Get(col, c.Component), v, mix));
                        mc.SetColor(c.MaterialProperty, col);
                    }
                    break;
            }
        }
        foreach (var tg in _targets)
        {
            if (!tg.PoseTouched || tg.Transform.IsDestroyed) continue;
            var rot = tg.Transform.LocalRotation;
            if (tg.RotationTouched)
            {
                var q = new Quaternion(tg.Rotation.X, tg.Rotation.Y, tg.Rotation.Z, tg.Rotation.W);
                float len = q.Length();
                // Components averaged one by one rarely form a unit quaternion, so the result is
                // normalised. Opposite values can cancel to almost zero length, which has no
                // direction to normalise, and identity is used then.
                rot = len > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
            }
            tg.Transform.SetLocalPose(tg.Position, rot, tg.Scale);
        }
    }

    private static float Mix(float current, float sampled, float mix) => mix >= 1f ? sampled : current + (sampled - current) * mix;

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static float Get(Vector4 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : i == 2 ? v.Z : v.W;

    private static void Set(ref Vector3 v, int i, float x) { if (i == 0) v.X = x; else if (i == 1) v.Y = x; else v.Z = x; }

    private static void Set(ref Vector4 v, int i, float x) { if (i == 0) v.X = x; else if (i == 1) v.Y = x; else if (i == 2) v.Z = x; else v.W = x; }

    /// <summary>Forgets resolved objects (the tree changed).</summary>
    public void Rebind()
    {
        _targets.Clear();
        _channels.Clear();
        _channelByKey.Clear();
        _clipChannels.Clear();
    }

    private int[] ChannelsOf(AnimationClip clip)
    {
        // Sample pairs this array with the clip's curves by position, so the clip's version has to
        // change whenever its curves do.
        if (_clipChannels.TryGetValue(clip, out var known) && known.Version == clip.Version) return known.Channels;
        var curves = clip.Curves;
        var result = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++) result[i] = Resolve(curves[i].Path, curves[i].Property);
        _clipChannels[clip] = (clip.Version, result);
        return result;
    }

    private int Resolve(string path, string property)
    {
        // The line break keeps path and property apart, so different pairs do not run together
        // into one key.
        string key = path + "\n" + property;
        if (_channelByKey.TryGetValue(key, out int known)) return known;
        int index = -1;
        var root = _root();
        var t = path.Length == 0 ? root : root.Find(path);
        if (t != null && Parse(property, out var kind, out int component, out string matProp))
        {
            // One target per transform, so its position, rotation and scale curves end in a single
            // pose write. The renderer is looked up only when the target is made.
            int ti = _targets.FindIndex(x => x.Transform == t);
            if (ti < 0)
            {
                ti = _targets.Count;
                _targets.Add(new Target { Transform = t, Renderer = t.GameObject.GetComponent<Renderer>() });
            }
            index = _channels.Count;
            _channels.Add(new Channel { Target = ti, Kind = kind, Component = component, MaterialProperty = matProp });
        }
        // A failed lookup is stored as -1, so a missing object or unknown property is not searched
        // for again and Sample skips its curve.
        _channelByKey[key] = index;
        return index;
    }

    private static bool Parse(string property, out Kind kind, out int component, out string materialProperty)
    {
        kind = default;
        component = 0;
        materialProperty = "";
        switch (property)
        {
            case "renderer.enabled": kind = Kind.RendererEnabled; return true;
            case "active": kind = Kind.Active; return true;
        }
        if (property.StartsWith("blendShape.", StringComparison.Ordinal))
        {
            kind = Kind.BlendShape;
            materialProperty = property["blendShape.".Length..];
            return materialProperty.Length > 0;
        }
        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            var rest = property["material.".Length..];
            int dot = rest.LastIndexOf('.');
            // "material._Color.g" gives the colour "_Color" with component 1. Without a single r,
            // g, b or a after the last dot, the whole rest is taken as a float property's name.
            if (dot > 0 && Component(rest[(dot + 1)..], "rgba") is int ci and >= 0)
            {
                kind = Kind.MaterialColor;
                component = ci;
                materialProperty = rest[..dot];
                return true;
            }
            kind = Kind.MaterialFloat;
            materialProperty = rest;
            return rest.Length > 0;
        }
        int d = property.LastIndexOf('.');
        // Refuses names with no dot or with nothing before it. What remains is split at the last
        // dot, so "localRotation.w" gives component 3.
        if (d <= 0) return false;
        var head = property[..d];
        var tail = property[(d + 1)..];
        switch (head)
        {
            case "localPosition": kind = Kind.Position; component = Component(tail, "xyz"); return component >= 0;
            case "localScale": kind = Kind.Scale; component = Component(tail, "xyz"); return component >= 0;
            case "localRotation": kind = Kind.Rotation; component = Component(tail, "xyzw"); return component >= 0;
            default: return false;
        }
    }

    /// <summary>
    /// Gives the letter's position in the set, or -1 for a letter outside it or a name that is not
    /// exactly one character, so "localPosition.w" is refused.
    /// </summary>
    private static int Component(string name, string letters) => name.Length == 1 ? letters.IndexOf(name[0]) : -1;
}
