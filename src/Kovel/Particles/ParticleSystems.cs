/*
 * Holds the list of active particle systems and steps them once per run of the phase. Add
 * registers the engine system on first use, and again if the engine no longer holds this instance.
 */
namespace Kovel.Particles;

/// <summary>Steps every enabled particle system in the particles phase, in the order they were enabled.</summary>
internal sealed class ParticleSystems : EngineSystem
{
    private static readonly List<ParticleSystem> Active = new();
    private static ParticleSystem[] _snapshot = [];
    private static ParticleSystems? _instance;

    static ParticleSystems() => Engine.AddReset(() => { Active.Clear(); _instance = null; });

    public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Particles];

    public static void Add(ParticleSystem system)
    {
        if (!Active.Contains(system)) Active.Add(system);
        if (_instance == null || Engine.GetSystem<ParticleSystems>() != _instance)
        {
            _instance = new ParticleSystems();
            Engine.AddSystem(_instance);
        }
    }

    public static void Remove(ParticleSystem system) => Active.Remove(system);

    protected override void Run(FramePhase phase)
    {
        float dt = Time.DeltaTime;
        int n = Active.Count;
        if (_snapshot.Length < n) _snapshot = new ParticleSystem[Math.Max(n, _snapshot.Length * 2)];
        // Stepping works on a copy, because a step may add or remove systems and so change Active
        // during the loop.
        Active.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var s = _snapshot[i];
            // Clears the slot so the reused array doesn't keep a removed system alive.
            _snapshot[i] = null!;
            if (s.IsDestroyed) continue;
            // Caught per system, so one failure doesn't stop the rest from stepping.
            try { s.Step(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
