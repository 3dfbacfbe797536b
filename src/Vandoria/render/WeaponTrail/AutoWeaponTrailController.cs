using Kovel;

namespace Lumora.WeaponTrail;

/// <summary>Hooks every <see cref="ProceduralSimple"/> below it to the first animation player among itself and its children.</summary>
public class AutoWeaponTrailController : Behaviour
{
    private Kovel.Animations.Animation? _animation;
    private Transform? _tr;

    protected override void OnCreate()
    {
        _tr = Transform;
        _animation = GetComponentInChildren<Kovel.Animations.Animation>();
    }

    protected override void OnStart()
    {
        foreach (var trail in GetComponentsInChildren<ProceduralSimple>()) trail.SetHostInfo(_tr, _animation);
    }
}
