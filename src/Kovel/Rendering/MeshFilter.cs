namespace Kovel.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owned;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            if (_owned) { EngineObject.Destroy(_mesh); _owned = false; }
            _mesh = value;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first access and destroyed with the filter.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is null || _mesh.IsDestroyed || _owned) return _mesh;
            _mesh = _mesh.Copy();
            _mesh.Name += " Instance";
            _owned = true;
            return _mesh;
        }
        set => SharedMesh = value;
    }

    internal override void BeforeDetach()
    {
        if (_owned) EngineObject.DestroyImmediate(_mesh);
        _owned = false;
    }
}
