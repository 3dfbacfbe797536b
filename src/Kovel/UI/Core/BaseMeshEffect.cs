namespace Kovel.UI;

/// <summary>
/// Base of mesh effects (shadows, outlines, gradients): while enabled, <see cref="ModifyMesh"/> runs on the
/// graphic's vertices after every fill; enabling or disabling it rebuilds the graphic's mesh.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}
