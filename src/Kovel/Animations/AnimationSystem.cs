/*
 * Ticks the registered Animation and Animator players in the animation phase. Players enter
 * through Add and leave through Remove, and Add also registers a new system when the engine does
 * not hold the current one.
 */
namespace Kovel.Animations;

/// <summary>Advances and samples every enabled player in the animation phase.</summary>
internal sealed class AnimationSystem : EngineSystem
{
    private static readonly List<Behaviour> Players = new();
    private static readonly List<Behaviour> Snapshot = new();
    private static AnimationSystem? _instance;

    static AnimationSystem() => Engine.AddReset(() => { Players.Clear(); _instance = null; });

    public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Animation];

    public static void Add(Behaviour player)
    {
        if (!Players.Contains(player)) Players.Add(player);
        if (_instance == null || Engine.GetSystem<AnimationSystem>() != _instance)
        {
            _instance = new AnimationSystem();
            Engine.AddSystem(_instance);
        }
    }

    public static void Remove(Behaviour player) => Players.Remove(player);

    protected override void Run(FramePhase phase)
    {
        float dt = Time.DeltaTime;
        Snapshot.Clear();
        // The copy lets a tick add or remove players without breaking the loop; one removed
        // meanwhile still ticks this time unless it is destroyed.
        Snapshot.AddRange(Players);
        foreach (var p in Snapshot)
        {
            if (p.IsDestroyed) continue;
            try
            {
                if (p is Animation a) a.Tick(dt);
                else if (p is Animator m) m.Tick(dt);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
