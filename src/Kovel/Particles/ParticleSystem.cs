/*
 * Simulates one emitter and its pool of particles on the CPU. Step runs once a frame and calls
 * StepOnce, which first ages and moves the live particles, then runs the cycle clock through
 * EmitOver, which decides how many to add and has EmitOne fill them in. Restart resets the clock,
 * counters and random state, and must run before emission over time can begin; Play and Simulate
 * see to that. Prewarm and Simulate use the same StepOnce through Advance, in short sub-steps.
 * Live particles fill the front of the pool, and Reserve keeps the pool and burst counters sized
 * to the module settings.
 */
using System.Numerics;

namespace Kovel.Particles;

/// <summary>
/// Emits and moves particles in the particles phase: the main module's timing and start values, emission by
/// time, distance and bursts, the emitter shape, and colour, size, rotation and velocity over each particle's
/// life. Play, pause, stop and clear reach the children too unless told "this system only". With
/// <see cref="UseAutoRandomSeed"/> off the same <see cref="RandomSeed"/> gives the same particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;
    /// <summary>
    /// Shared by all systems and moved on at each automatic seeding, so systems started one after
    /// another get different seeds.
    /// </summary>
    private static uint _autoSeed = 0x2545F491;

    /// <summary>
    /// Only the first _count entries are live. Their order is not stable, because a dying particle
    /// is replaced by the last one.
    /// </summary>
    private Particle[] _particles = [];
    private int _count;
    /// <summary>
    /// The two accumulators carry the fraction of a particle still owed from one step to the next.
    /// </summary>
    private float _time, _delayLeft, _emitAccumulator, _distanceAccumulator;
    /// <summary>
    /// Repetitions already used in this cycle, one counter per entry of Emission.Bursts at the same
    /// index.
    /// </summary>
    private int[] _burstFired = [];
    private bool _playing, _paused, _started;
    private Vector3 _lastEmitterPosition;
    private ParticleRandom _random = new(1);

    // The modules are stored records, so particle systems come from prefabs and copy with their objects.
    public MainModule Main = new();
    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public SizeOverLifetimeModule SizeOverLifetime = new();
    public RotationOverLifetimeModule RotationOverLifetime = new();
    public VelocityOverLifetimeModule VelocityOverLifetime = new();
    public NoiseModule Noise = new();

    public uint RandomSeed = 1;

    public bool UseAutoRandomSeed = true;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => _time;
        // Moves the clock only. Burst counters stay as they are, so going back does not fire this
        // cycle's bursts again.
        set => _time = Math.Clamp(value, 0f, Main.Duration);
    }

    public int ParticleCount => _count;

    /// <summary>Emitting (its cycle running), even while paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>
    /// Pausing leaves _playing set, so this stays true on a paused system, and also during the
    /// start delay.
    /// </summary>
    public bool IsEmitting => _playing;

    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// <summary>Still emitting or holding live particles (children included unless <paramref name="withChildren"/> is false).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var c in Children()) if (c != this && (c._playing || c._count > 0)) return true;
        return false;
    }

    /// <summary>The live particles (the first <see cref="ParticleCount"/> entries), in the simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        // Sizes the pool to MaxParticles first; particles beyond that are dropped.
        Reserve();
        _count = Math.Min(particles.Length, _particles.Length);
        particles[.._count].CopyTo(_particles);
    }

    public void Play(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren)) s.PlaySelf();
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren)) s._paused = true;
    }

    public void Stop(bool withChildren = true, StopBehavior behavior = StopBehavior.StopEmitting)
    {
        foreach (var s in Targets(withChildren))
        {
            // With StopEmitting the live particles stay, and Step keeps running until the last has
            // died. Clearing _paused is what lets them go on ageing.
            s._playing = false;
            s._paused = false;
            if (behavior == StopBehavior.StopEmittingAndClear) s._count = 0;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren)) s._count = 0;
    }

    /// <summary>Fast-forwards by <paramref name="seconds"/> (from the start when <paramref name="restart"/>) and leaves the system paused.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Targets(withChildren))
        {
            // Without restart a running system continues from where it is, but a stopped one still
            // begins from zero through PlaySelf.
            if (restart) s.Restart();
            else if (!s._playing) s.PlaySelf();
            s._paused = false;
            // SimulationSpeed is applied in Step, so these are simulated seconds whatever the
            // speed setting.
            s.Advance(seconds);
            s._paused = true;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the emission module says.</summary>
    public void Emit(int count)
    {
        // The pool is empty until first reserved, so this lets Emit work on a system that has
        // never played.
        Reserve();
        var m = EmitterMatrix();
        for (int i = 0; i < count; i++) EmitOne(m);
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) => withChildren ? Children() : [this];

    private List<ParticleSystem> Children() => GameObject.GetComponentsInChildren<ParticleSystem>(true);

    private void PlaySelf()
    {
        // A system paused in mid-cycle resumes with its particles and clock intact. One already
        // running is left alone, and any other restarts, which drops particles still alive.
        if (_paused && _playing) { _paused = false; return; }
        _paused = false;
        if (_playing) return;
        Restart();
    }

    private void Restart()
    {
        // Seeding comes before any draw, the start delay included, so a fixed seed repeats the
        // whole sequence.
        _random = new ParticleRandom(UseAutoRandomSeed ? NextAutoSeed() : RandomSeed);
        _count = 0;
        _time = 0f;
        _emitAccumulator = 0f;
        _distanceAccumulator = 0f;
        _burstFired = new int[Emission.Bursts.Length];
        _delayLeft = Main.StartDelay.Evaluate(0f, _random.Next());
        _lastEmitterPosition = Transform.Position;
        _playing = true;
        _paused = false;
        Reserve();
        if (Main.Prewarm && Main.Loop)
        {
            // The delay is set aside during prewarm, or it would use up part of the simulated
            // cycle, and is put back afterwards. _playing must already be true here, or StepOnce
            // would emit nothing.
            float delay = _delayLeft;
            _delayLeft = 0f;
            Advance(Main.Duration);
            _delayLeft = delay;
        }
    }

    /// <summary>
    /// A linear congruential step; the uint arithmetic wraps around on overflow.
    /// </summary>
    private static uint NextAutoSeed() => _autoSeed = _autoSeed * 1664525u + 1013904223u;

    private void Reserve()
    {
        // A negative limit counts as zero. Lowering the limit cuts off the particles at the end of
        // the pool.
        int max = Math.Max(0, Main.MaxParticles);
        if (_particles.Length != max)
        {
            Array.Resize(ref _particles, max);
            _count = Math.Min(_count, max);
        }
        // Resizing keeps the counters of existing bursts, and added ones start at zero.
        if (_burstFired.Length != Emission.Bursts.Length) Array.Resize(ref _burstFired, Emission.Bursts.Length);
    }

    protected override void OnEnable() => ParticleSystems.Add(this);

    protected override void OnDisable() => ParticleSystems.Remove(this);

    protected override void OnStart()
    {
        // Limits play-on-awake to the first start, and the next test leaves a system alone that
        // Play has already started.
        if (_started) return;
        _started = true;
        if (Main.PlayOnAwake && !_playing) PlaySelf();
    }

    /// <summary>One frame of the particles phase.</summary>
    internal void Step(float dt)
    {
        // A system that no longer emits is still stepped while it has live particles.
        if (_paused || !_playing && _count == 0) return;
        StepOnce(dt * Main.SimulationSpeed);
    }

    // Sub-steps keep long advances (prewarm, simulate) as stable as frames.
    private void Advance(float seconds)
    {
        const float MaxStep = 1f / 30f;
        while (seconds > 0f)
        {
            // For 0.05 seconds this gives one step of 1/30 and one of about 1/60.
            float dt = MathF.Min(seconds, MaxStep);
            seconds -= dt;
            StepOnce(dt);
        }
    }

    private void StepOnce(float dt)
    {
        Reserve();
        // Existing particles move before new ones are added, so a particle is neither aged nor
        // moved in the step that creates it.
        UpdateParticles(dt);
        if (!_playing) return;
        float emitTime = dt;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // The part of the step left after the delay goes to emission: 0.02 left with a dt of
            // 0.05 gives 0.03.
            emitTime = -_delayLeft;
            _delayLeft = 0f;
        }
        var m = EmitterMatrix();
        // The floor keeps the loop below moving: with a zero duration each step would be zero and
        // emitTime would never run out.
        float duration = MathF.Max(Main.Duration, 1e-4f);
        while (emitTime > 0f && _playing)
        {
            // Splits the step at the end of the cycle. With duration 5, _time 4.98 and 0.05 to
            // emit, 0.02 ends this cycle and a looping system spends 0.03 in the next.
            float step = MathF.Min(emitTime, duration - _time);
            emitTime -= step;
            EmitOver(step, m, duration);
            if (_time >= duration - 1e-6f)
            {
                if (Main.Loop)
                {
                    _time = 0f;
                    // Lets each burst fire again in the new cycle.
                    Array.Clear(_burstFired);
                }
                else _playing = false;
            }
        }
        // Also needed when emission is disabled, as EmitOver then returns before updating it;
        // otherwise the distance moved meanwhile would be emitted at once on enabling.
        _lastEmitterPosition = Transform.Position;
    }

    private void EmitOver(float step, Matrix4x4 m, float duration)
    {
        // The clock runs even with emission disabled, and the curves below are read at the end of
        // the step.
        _time += step;
        if (!Emission.Enabled) return;
        float t = _time / duration;
        _emitAccumulator += Emission.RateOverTime.Evaluate(t, _random.Next()) * step;
        // The small allowance keeps a rate that divides the frame evenly from losing a particle to rounding.
        int n = (int)(_emitAccumulator + 1e-4f);
        // Keeps the remainder: 10 per second at 1/60 second adds about 0.167, so roughly every
        // sixth step emits one.
        _emitAccumulator -= n;
        float moved = Vector3.Distance(Transform.Position, _lastEmitterPosition);
        // Updated at once so that a step split over two cycles counts the movement only once.
        _lastEmitterPosition = Transform.Position;
        if (moved > 0f)
        {
            _distanceAccumulator += Emission.RateOverDistance.Evaluate(t, _random.Next()) * moved;
            int d = (int)(_distanceAccumulator + 1e-4f);
            _distanceAccumulator -= d;
            n += d;
        }
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            if (burst == null) continue;
            int cycles = Math.Max(1, burst.Cycles);
            // A burst at time 1 with 3 cycles and an interval of 0.5 is due at 1, 1.5 and 2. The
            // loop catches up on several repetitions when one step passes them all.
            while (_burstFired[b] < cycles && burst.Time + _burstFired[b] * burst.RepeatInterval <= _time + 1e-6f)
            {
                // Counted before the probability test, so a repetition that fails its chance is
                // used up, not tried again.
                _burstFired[b]++;
                if (burst.Probability < 1f && _random.Next() > burst.Probability) continue;
                n += (int)MathF.Round(burst.Count.Evaluate(t, _random.Next()));
            }
        }
        for (int i = 0; i < n; i++) EmitOne(m);
    }

    /// <summary>Emitter space to simulation space (identity for local simulation).</summary>
    private Matrix4x4 EmitterMatrix()
    {
        var t = Transform;
        Vector3 scale = Main.ScalingMode switch
        {
            ScalingMode.Hierarchy => t.LossyScale,
            ScalingMode.Local => t.LocalScale,
            _ => Vector3.One,
        };
        // System.Numerics applies the left matrix first: scale, then rotation, then translation.
        // Local particles stay in emitter space and get their transform from LocalToWorld when
        // drawn.
        return Main.SimulationSpace == SimulationSpace.World
            ? Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position)
            : Matrix4x4.Identity;
    }

    /// <summary>The matrix the renderer draws local-space particles with.</summary>
    internal Matrix4x4 LocalToWorld
    {
        get
        {
            if (Main.SimulationSpace == SimulationSpace.World) return Matrix4x4.Identity;
            var t = Transform;
            return Main.ScalingMode switch
            {
                ScalingMode.Hierarchy => t.LocalToWorldMatrix,
                ScalingMode.Local => Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position),
                _ => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position),
            };
        }
    }

    private void EmitOne(Matrix4x4 m)
    {
        // A full pool ignores the request, and no random numbers are drawn for it.
        if (_count >= _particles.Length) return;
        float t = Main.Duration > 0 ? _time / Main.Duration : 0f;
        // The order of the draws from here on is part of what a fixed seed reproduces; adding or
        // moving one changes every later particle.
        ShapePoint(out var p, out var dir);
        float speed = Main.StartSpeed.Evaluate(t, _random.Next());
        var velocity = dir * speed;
        if (Main.SimulationSpace == SimulationSpace.World)
        {
            p = Vector3.Transform(p, m);
            // Takes rotation and scale but not translation, so a scaled emitter also changes the
            // speed.
            velocity = Vector3.TransformNormal(velocity, m);
        }
        // The minimum keeps StartLifetime above zero, which NormalizedAge divides by.
        float life = MathF.Max(1e-3f, Main.StartLifetime.Evaluate(t, _random.Next()));
        float size = Main.StartSize.Evaluate(t, _random.Next());
        var color = Main.StartColor.Evaluate(t, _random.Next());
        ref var q = ref _particles[_count++];
        q = new Particle
        {
            Position = p,
            Velocity = velocity,
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = size,
            Size = size,
            Rotation = Main.StartRotation.Evaluate(t, _random.Next()),
            StartColor = color,
            Color = color,
            RandomSeed = _random.NextUInt(),
        };
    }

    private void ShapePoint(out Vector3 p, out Vector3 dir)
    {
        var s = Shape;
        if (!s.Enabled)
        {
            p = Vector3.Zero;
            dir = Vector3.UnitZ;
            return;
        }
        // Used by the cone and circle cases only.
        float arc = Math.Clamp(s.Arc, 0f, 360f) * (MathF.PI / 180f);
        // The square root spreads points evenly over a disc's area instead of crowding the centre.
        // Radius 2, thickness 0.5 and a draw of 0.25 give 2 * (1 - 0.5 * 0.5) = 1.5. The draw is
        // made for every enabled shape, even those that ignore the radius.
        float radius = s.Radius * (1f - s.RadiusThickness * (1f - MathF.Sqrt(_random.Next())));
        switch (s.ShapeType)
        {
            case ShapeType.Sphere:
            case ShapeType.Hemisphere:
                dir = _random.OnUnitSphere();
                // Folds the lower half of the sphere onto the +Z side.
                if (s.ShapeType == ShapeType.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                p = dir * radius;
                break;
            case ShapeType.Cone:
                {
                    float a = _random.Range(0f, arc);
                    var ring = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    p = ring * radius;
                    // Particles on the axis go straight along Z and those at the rim lean out by
                    // the full angle. At 30 degrees and half the radius, spread is 0.5 * 0.5 =
                    // 0.25.
                    float spread = MathF.Sin(Math.Clamp(s.Angle, 0f, 90f) * (MathF.PI / 180f)) * (s.Radius > 0 ? radius / s.Radius : 1f);
                    dir = Vector3.Normalize(new Vector3(ring.X * spread, ring.Y * spread, MathF.Sqrt(MathF.Max(0f, 1f - spread * spread))));
                    break;
                }
            case ShapeType.Box:
                // A unit cube about the origin; the shape's Scale below gives it its size.
                p = new Vector3(_random.Next() - 0.5f, _random.Next() - 0.5f, _random.Next() - 0.5f);
                dir = Vector3.UnitZ;
                break;
            case ShapeType.Circle:
                {
                    float a = _random.Range(0f, arc);
                    dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    p = dir * radius;
                    break;
                }
            case ShapeType.Edge:
                p = new Vector3(_random.Range(-s.Radius, s.Radius), 0f, 0f);
                dir = new Vector3(0, 1, 0);
                break;
            default:
                MeshPoint(s.Mesh, out p, out dir);
                break;
        }
        // Blending two unit vectors shortens the result, so it is normalized again to keep
        // StartSpeed exact.
        if (s.RandomDirectionAmount > 0f) dir = Maths.Normalize(Vector3.Lerp(dir, _random.OnUnitSphere(), Math.Clamp(s.RandomDirectionAmount, 0f, 1f)));
        var rot = Maths.FromEuler(s.Rotation);
        // The shape's own offset: scale, rotate, then move. The direction is only rotated, so
        // Scale does not bend it.
        p = Vector3.Transform(p * s.Scale, rot) + s.Position;
        dir = Vector3.Transform(dir, rot);
    }

    private void MeshPoint(Kovel.Rendering.Mesh? mesh, out Vector3 p, out Vector3 dir)
    {
        // The result for a missing, destroyed or empty mesh: the origin, leaving along +Z.
        p = Vector3.Zero;
        dir = Vector3.UnitZ;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0) return;
        var idx = mesh.RawIndices(0);
        var v = mesh.RawVertices;
        if (idx.Length < 3) { p = v[(int)(_random.NextUInt() % (uint)v.Length)]; return; }
        // Picks a whole triangle, each equally likely whatever its area, and turns it into its
        // first index: triangle 7 starts at index 21.
        int tri = (int)(_random.NextUInt() % (uint)(idx.Length / 3)) * 3;
        float a = _random.Next(), b = _random.Next();
        // Folds points outside the triangle back into it: 0.8 and 0.6 become 0.2 and 0.4.
        if (a + b > 1f) { a = 1f - a; b = 1f - b; }
        Vector3 p0 = v[idx[tri]], p1 = v[idx[tri + 1]], p2 = v[idx[tri + 2]];
        p = p0 + (p1 - p0) * a + (p2 - p0) * b;
        var n = mesh.RawNormals;
        // Uses the blended vertex normals where the mesh has them, otherwise the face normal given
        // by the winding order.
        dir = n != null ? Maths.Normalize(n[idx[tri]] + n[idx[tri + 1]] + n[idx[tri + 2]]) : Maths.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
    }

    /// <summary>
    /// Turns a particle's seed and a salt into a fixed number from 0 to 1. The same pair gives the
    /// same number each step, so a particle keeps its pick between two curves for life with nothing
    /// more stored. Each property uses its own salt, which keeps the picks unrelated.
    /// </summary>
    private static float Hash01(uint seed, uint salt)
    {
        uint x = seed ^ (salt * 0x9E3779B9u);
        x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
        return (x >> 8) * (1f / 16777215f);
    }

    private void UpdateParticles(float dt)
    {
        if (_count == 0) return;
        float cycle = Main.Duration > 0 ? _time / Main.Duration : 0f;
        // Gravity is shared by all particles, so a modifier with two constants gives their
        // midpoint: 1 and 3 act as 2.
        var gravity = new Vector3(0f, -Gravity * Main.GravityModifier.Evaluate(cycle, 0.5f), 0f);
        bool local = Main.SimulationSpace == SimulationSpace.Local;
        var toLocal = Quaternion.Inverse(Transform.Rotation);
        // Local particles turn with the object when drawn, so gravity is turned the other way to
        // keep pointing down in the world.
        if (local) gravity = Vector3.Transform(gravity, toLocal);
        var vol = VelocityOverLifetime;
        var noise = Noise;
        float now = (float)Kovel.Time.GameTime;
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref _particles[i];
            q.RemainingLifetime -= dt;
            if (q.RemainingLifetime <= 0f)
            {
                // Fills the gap with the last live particle; i steps back so that the moved one is
                // updated in this pass too.
                q = _particles[--_count];
                i--;
                continue;
            }
            float age = q.NormalizedAge;
            q.Velocity += gravity * dt;
            // Gravity builds up in Velocity, while the module velocity and noise go into move
            // alone and act for this step only.
            var move = q.Velocity;
            if (vol.Enabled)
            {
                var extra = new Vector3(vol.X.Evaluate(age, Hash01(q.RandomSeed, 1)), vol.Y.Evaluate(age, Hash01(q.RandomSeed, 2)), vol.Z.Evaluate(age, Hash01(q.RandomSeed, 3)));
                // Converts only when the module's space differs from the simulation space.
                if (vol.Space == SimulationSpace.World && local) extra = Vector3.Transform(extra, toLocal);
                else if (vol.Space == SimulationSpace.Local && !local) extra = Vector3.Transform(extra, Transform.Rotation);
                move += extra;
            }
            if (noise.Enabled)
            {
                float f = noise.Frequency, phase = now * noise.ScrollSpeed + Hash01(q.RandomSeed, 4) * 10f;
                // Each axis follows a sine of another axis's position, and the factors 1.3 and 0.7
                // scroll the three at different rates.
                move += noise.Strength * new Vector3(MathF.Sin(q.Position.Y * f + phase), MathF.Sin(q.Position.Z * f + phase * 1.3f), MathF.Sin(q.Position.X * f + phase * 0.7f));
            }
            q.Position += move * dt;
            // Size and colour are worked out afresh from their start values, so they do not
            // compound; rotation adds up step by step.
            q.Size = q.StartSize * (SizeOverLifetime.Enabled ? SizeOverLifetime.Size.Evaluate(age, Hash01(q.RandomSeed, 5)) : 1f);
            if (RotationOverLifetime.Enabled) q.Rotation += RotationOverLifetime.Z.Evaluate(age, Hash01(q.RandomSeed, 6)) * dt;
            q.Color = ColorOverLifetime.Enabled ? q.StartColor * ColorOverLifetime.Color.Evaluate(age, Hash01(q.RandomSeed, 7)) : q.StartColor;
        }
    }

    /// <summary>World bounds of the live particles (empty at the object when none).</summary>
    internal Bounds WorldBounds()
    {
        if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var m = LocalToWorld;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float size = 0f;
        for (int i = 0; i < _count; i++)
        {
            var p = Vector3.Transform(_particles[i].Position, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            size = MathF.Max(size, _particles[i].Size);
        }
        // Positions are particle centres, so the box grows by the largest Size on every side. A
        // square of that side, turned any way, reaches about 0.71 of it from its centre.
        var pad = new Vector3(size);
        return new Bounds((min + max) * 0.5f, max - min + pad * 2f);
    }
}
