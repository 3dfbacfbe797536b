using Kovel.UI;

/// <summary>An invisible graphic that only catches pointer hits over its rectangle: it draws nothing and never asks for a redraw.</summary>
public class TesselEmptyImage : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override void SetMaterialDirty() { }

    public override void SetVerticesDirty() { }
}
