using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kovel.Physics;

namespace Kovel.Bench.Physics;

/// <summary>
/// 1,000 dynamic boxes falling onto a floor among 200 trigger boxes, stepped at 30 Hz: through the engine (a
/// frame with one fixed step: pose sync, the step, trigger pairs and their events) against the same world
/// driven through the physics library directly (triggers by its narrow-phase filter, pairs diffed after the
/// step). <see cref="Settled"/> first lets the boxes come to rest (the allocation goal there is zero per step).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Bodies = 1000, Triggers = 200;
    private const float Dt = 1f / 30;

    [Params(false, true)]
    public bool Settled;

    private World _direct = null!;
    private DirectTriggers _directTriggers = null!;

    private static IEnumerable<(Vector3 Position, bool Trigger)> Layout()
    {
        var random = new Random(7);
        for (int i = 0; i < Bodies; i++)
            yield return (new Vector3(i % 10 * 1.6f - 8, 0.6f + i / 100 * 1.3f, i / 10 % 10 * 1.6f - 8), false);
        for (int i = 0; i < Triggers; i++)
            yield return (new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 3, random.NextSingle() * 30 - 15), true);
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Time.FixedDeltaTime = Dt;
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        int n = 0;
        foreach (var (p, trigger) in Layout())
        {
            var go = new GameObject("b" + n++);
            go.Transform.Position = p;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = trigger;
            if (!trigger) go.AddComponent<Rigidbody>();
        }

        _direct = new World { Gravity = new JVector(0, -9.81f, 0) };
        _directTriggers = new DirectTriggers();
        _direct.NarrowPhaseFilter = _directTriggers;
        var floorBody = _direct.CreateRigidBody();
        floorBody.AddShape(new BoxShape(60, 1, 60));
        floorBody.Position = new JVector(0, -0.5f, 0);
        floorBody.MotionType = MotionType.Static;
        foreach (var (p, trigger) in Layout())
        {
            var body = _direct.CreateRigidBody();
            var shape = new BoxShape(1);
            body.AddShape(shape);
            body.Position = new JVector(p.X, p.Y, p.Z);
            if (trigger)
            {
                body.MotionType = MotionType.Static;
                _directTriggers.TriggerShapes.Add(shape);
            }
            else body.SetMassInertia(1f);
        }
        int warm = Settled ? 450 : 2;
        for (int i = 0; i < warm; i++)
        {
            Engine.Step(Dt);
            DirectStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        _direct.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Jitter2Direct() => DirectStep();

    [Benchmark]
    public void ThroughTheEngine() => Engine.Step(Dt);

    private void DirectStep()
    {
        _direct.Step(Dt, true);
        _directTriggers.Diff();
    }

    /// <summary>The library's way to triggers: the filter records overlapping pairs with a trigger and drops their contact.</summary>
    private sealed class DirectTriggers : INarrowPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> TriggerShapes = new(ReferenceEqualityComparer.Instance);
        private HashSet<(RigidBodyShape, RigidBodyShape)> _now = new(), _last = new();
        public int Enters, Exits;

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float pen)
        {
            if (!TriggerShapes.Contains(a) && !TriggerShapes.Contains(b)) return true;
            lock (_now) _now.Add((a, b));
            return false;
        }

        public void Diff()
        {
            foreach (var p in _now)
                if (!_last.Contains(p)) Enters++;
            foreach (var p in _last)
                if (!_now.Contains(p)) Exits++;
            (_now, _last) = (_last, _now);
            _now.Clear();
        }
    }
}
