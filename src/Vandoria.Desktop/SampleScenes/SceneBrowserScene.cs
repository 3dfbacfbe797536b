/*
 * Registers a launcher scene holding a camera and one SceneBrowser behaviour, which lists
 * SampleSceneList.All and loads the chosen entry by name. OnUpdate turns keys and mouse into a new
 * Selected row or a call to Open, and OnGui highlights that row. Hit testing and drawing share the
 * Top, RowHeight and Left constants, so a change to the layout moves both together.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "SceneBrowser" (--scene without a name): every sample scene with its one-line description. Up and Down
/// (or the mouse) choose, Enter, a click or the row's number opens it.
/// </summary>
public static class SceneBrowserScene
{
    public const string Name = "SceneBrowser";

    public static void Register() => SceneManager.RegisterScene(Name, static _ =>
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.10f, 0.11f, 0.14f, 1f);
        new GameObject("Scene Browser").AddComponent<SceneBrowser>();
    });
}

/// <summary>The launcher's list, drawn with immediate-mode labels.</summary>
public sealed class SceneBrowser : Behaviour
{
    public const float Top = 90, RowHeight = 54, Left = 40;
    private readonly GuiStyle _title = new() { FontSize = 28, TextColor = Color.White };
    private readonly GuiStyle _hint = new() { FontSize = 14, TextColor = new Color(0.7f, 0.72f, 0.78f, 1f) };
    private readonly GuiStyle _name = new() { FontSize = 20, TextColor = new Color(0.95f, 0.85f, 0.45f, 1f) };
    private readonly GuiStyle _chosen = new() { FontSize = 20, TextColor = new Color(0.4f, 0.9f, 1f, 1f) };
    private readonly GuiStyle _line = new() { FontSize = 14, TextColor = new Color(0.85f, 0.86f, 0.9f, 1f) };

    /// <summary>The row Enter opens.</summary>
    public int Selected { get; private set; }

    /// <summary>The row under a screen point (origin upper-left), or -1.</summary>
    public static int RowAt(Vector2 guiPoint)
    {
        // Counts whole rows down from Top: Y = 200 gives floor(110 / 54) = 2. Points above the
        // list would give negative rows, so the Top check turns them all into -1.
        int row = (int)MathF.Floor((guiPoint.Y - Top) / RowHeight);
        return guiPoint.Y >= Top && guiPoint.X >= Left && row < SampleSceneList.All.Count ? row : -1;
    }

    // The launcher reads keys without an event system of its own.
    protected override void OnCreate() => InputSystem.Ensure();

    protected override void OnUpdate()
    {
        int count = SampleSceneList.All.Count;
        // Also keeps the remainders below from dividing by zero.
        if (count == 0) return;
        if (Input.GetKeyDown(KeyCode.DownArrow)) Selected = (Selected + 1) % count;
        // Adding count - 1 steps back without a negative remainder: from row 0 of 5, (0 + 4) % 5 =
        // 4.
        if (Input.GetKeyDown(KeyCode.UpArrow)) Selected = (Selected + count - 1) % count;
        var mouse = Input.MousePosition;
        // The mouse's Y grows upwards while RowAt expects it to grow downwards, hence the flip.
        int hover = RowAt(new Vector2(mouse.X, Screen.Height - mouse.Y));
        // Hover counts only when the mouse has moved, so a resting pointer does not take the
        // selection back from the arrow keys.
        if (hover >= 0 && Input.MouseDelta != Vector2.Zero) Selected = hover;
        // Digits reach the first nine rows at most; returning stops a second open in the same
        // frame.
        for (int i = 0; i < Math.Min(count, 9); i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) { Open(i); return; }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Open(Selected);
        else if (hover >= 0 && Input.GetMouseButtonDown(0)) Open(hover);
    }

    private static void Open(int row)
    {
        var scene = SampleSceneList.All[row];
        Log.Info($"SceneBrowser: opening {scene.Name}");
        SceneManager.LoadScene(scene.Name);
    }

    protected override void OnGui()
    {
        Gui.Label(new Rect(Left, 24, 900, 36), "Sample scenes", _title);
        Gui.Label(new Rect(Left, 62, 900, 20), "Up/Down and Enter, a click or the number opens one; each also opens with --scene NAME", _hint);
        var all = SampleSceneList.All;
        for (int i = 0; i < all.Count; i++)
        {
            // Mirrors RowAt: row 2 starts at 90 + 2 * 54 = 198.
            float y = Top + i * RowHeight;
            Gui.Label(new Rect(Left, y, 1200, 26), $"{i + 1}  {all[i].Name}", i == Selected ? _chosen : _name);
            Gui.Label(new Rect(Left + 28, y + 26, 1200, 22), all[i].Description, _line);
        }
    }
}
