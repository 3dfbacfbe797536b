using Kovel;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "DebugOverlay": the debugger overlay shown over an empty dark scene, with a few log lines of each level
/// in its console; F1 hides and shows it.
/// </summary>
public static class DebugOverlayScene
{
    public const string Name = "DebugOverlay";

    public static void Register() => SceneManager.RegisterScene(Name, static _ =>
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.08f, 0.09f, 0.12f, 1f);
        var overlay = DebugOverlay.Install();
        if (overlay == null) return; // the build settings turn it off
        overlay.SetShown(true);
        Log.Info("DebugOverlay sample: a log line");
        Log.Warning("DebugOverlay sample: a warning (F2 filters by level)");
    });
}
