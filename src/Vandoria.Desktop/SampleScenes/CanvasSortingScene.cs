/*
 * Build creates the camera first, because both screen-space canvases need it as their WorldCamera,
 * then the overlapping red, green and blue layers on the left and the yellow canvas with its cube
 * on the right. Panel makes the coloured rectangle for each canvas. The left group shows ordering
 * by SortingOrder, the right group hiding by depth, so changing a position or an order can change
 * what the scene demonstrates.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "CanvasSorting": canvases sorted with renderers in the camera's queue. A camera canvas's red panel (order 0)
/// and blue panel (order 2) with a green transparent quad at order 1 between them; on the right a world-space
/// canvas (yellow) standing behind a grey cube, which hides part of it.
/// </summary>
public static class CanvasSortingScene
{
    public const string Name = "CanvasSorting";

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        cam.FieldOfView = 60;

        var screen = new GameObject("Camera Canvas").AddComponent<Canvas>();
        screen.RenderMode = RenderMode.ScreenSpaceCamera;
        screen.WorldCamera = cam;
        // The camera stands at z -10, so a distance of 20 puts both camera canvases at z 10,
        // behind the quad at z 0. Blue still has to appear over the quad, which therefore depends
        // on SortingOrder and not on distance.
        screen.PlaneDistance = 20;
        Panel(screen, new Vector2(0.05f, 0.2f), new Vector2(0.45f, 0.8f), new Color(0.85f, 0.15f, 0.15f));
        var top = new GameObject("Top Canvas").AddComponent<Canvas>();
        top.RenderMode = RenderMode.ScreenSpaceCamera;
        top.WorldCamera = cam;
        top.PlaneDistance = 20;
        top.SortingOrder = 2;
        Panel(top, new Vector2(0.25f, 0.35f), new Vector2(0.4f, 0.65f), new Color(0.15f, 0.25f, 0.9f));

        var unlit = RenderSampleScene.LoadShader("Kovel/Unlit", "Unlit.shader");
        var glass = RenderSampleScene.LoadShader("Kovel/Unlit Transparent", "UnlitTransparent.shader");
        var quad = new GameObject("Effect Quad");
        quad.Transform.Position = new Vector3(-3.2f, 0, 0);
        quad.Transform.LocalScale = new Vector3(3f);
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var effect = quad.AddComponent<MeshRenderer>();
        effect.SharedMaterial = new Material(glass) { Color = new Color(0.2f, 0.9f, 0.3f, 0.9f) };
        effect.SortingOrder = 1;

        var world = new GameObject("World Canvas").AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        var wrt = world.RectTransform;
        wrt.SizeDelta = new Vector2(400, 400);
        wrt.Position = new Vector3(3.5f, 0, 3);
        // Scales 400 canvas units down to 4 world units, larger than the 1.6 cube in front, so
        // part of the panel stays visible around it.
        wrt.LocalScale = new Vector3(0.01f);
        Panel(world, Vector2.Zero, Vector2.One, new Color(0.95f, 0.85f, 0.2f));
        var cube = new GameObject("Cube");
        cube.Transform.Position = new Vector3(3.5f, 0, 0);
        cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0);
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(1.6f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(unlit) { Color = new Color(0.6f, 0.6f, 0.6f) };
    }

    private static void Panel(Canvas canvas, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var go = new GameObject("Panel");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        // With zero for the last two vectors the panel exactly fills its anchor rectangle. Blue,
        // at 0.25 to 0.4 across and 0.35 to 0.65 up, thus lies wholly inside red, at 0.05 to 0.45
        // and 0.2 to 0.8.
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        go.AddComponent<Image>().Color = color;
    }
}
