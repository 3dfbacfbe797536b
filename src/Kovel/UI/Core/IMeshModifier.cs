namespace Kovel.UI;

/// <summary>A component beside a graphic that rewrites its mesh after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}
