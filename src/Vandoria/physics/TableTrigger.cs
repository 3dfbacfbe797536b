using System.Numerics;
using Kovel;
using Kovel.Physics;

/// <summary>
/// A script trigger volume, a sphere or a box (whichever it is given first, for good), that reports every
/// object marked with <see cref="TablePhysical"/> entering or leaving it; unmarked objects are ignored.
/// </summary>
public class TableTrigger : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public EventPhysical EnterEvent = static _ => { };
    public EventPhysical ExitEvent = static _ => { };
    private SphereCollider? _sphereCollider;
    private BoxCollider? _boxCollider;
    private bool _isDestroy;
    private readonly Dictionary<Collider, TablePhysical> _inside = new();

    protected override void OnCreate()
    {
        int layer = LayerMask.NameToLayer(PhysicsLayers.TriggerName);
        if (layer >= 0) GameObject.Layer = layer;
        else Log.Warning("TableTrigger: the layer table has no layer named \"Trigger\"; the volume stays on its own layer.");
    }

    /// <summary>Makes the volume a sphere of this radius (nothing when it is already a box).</summary>
    public float Radius
    {
        set
        {
            if (_boxCollider != null) return;
            if (_sphereCollider == null)
            {
                _sphereCollider = GameObject.AddComponent<SphereCollider>();
                _sphereCollider.IsTrigger = true;
                AddBody();
            }
            _sphereCollider.Radius = value;
        }
    }

    /// <summary>Makes the volume a box of this size (nothing when it is already a sphere).</summary>
    public void Rect(float x, float y, float z)
    {
        if (_sphereCollider != null) return;
        if (_boxCollider == null)
        {
            _boxCollider = GameObject.AddComponent<BoxCollider>();
            _boxCollider.IsTrigger = true;
            AddBody();
        }
        _boxCollider.Size = new Vector3(x, y, z);
    }

    private void AddBody()
    {
        var body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = false;
    }

    /// <summary>Asks for removal: the object goes at the next physics step.</summary>
    public void Destroy() => _isDestroy = true;

    protected override void OnFixedStep()
    {
        if (_isDestroy) EngineObject.Destroy(GameObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        var marked = other.GetComponent<TablePhysical>();
        if (marked == null) return;
        _inside[other] = marked;
        EnterEvent(marked);
    }

    public void OnTriggerExit(Collider other)
    {
        // The mark seen on entry: an object destroyed inside has lost its components by now.
        if (_inside.Remove(other, out var marked)) ExitEvent(marked);
    }
}
