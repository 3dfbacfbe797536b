using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Render.Tests.Rendering;

/// <summary>Draws a square in screen pixels (origin lower-left) during the GUI pass.</summary>
public sealed class GuiDrawer : Behaviour
{
    private static readonly Mesh Square = PrimitiveMeshes.Quad();

    public Material? Material { get; set; }

    public Rect Area { get; set; }

    protected override void OnGui()
    {
        Material!.SetPass(0);
        var m = Matrix4x4.CreateScale(Area.Width, Area.Height, 1) * Matrix4x4.CreateTranslation(Area.Center.X, Area.Center.Y, 0);
        Graphics.DrawMeshNow(Square, m);
    }
}
