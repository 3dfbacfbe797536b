using Kovel;

namespace Vandoria.Fuzz;

/// <summary>The engine state a target runs in: a main thread, a private data folder, no console echo.</summary>
public static class FuzzHost
{
    private static bool _created;

    /// <summary>A data folder of this process, for readers that take a file.</summary>
    public static string Folder { get; private set; } = "";

    /// <summary>A clean engine on the calling thread; callers that reset the engine themselves call it again after.</summary>
    public static void Prepare()
    {
        Engine.Reset();
        Log.EchoToConsole = false;
        TextTargets.Forget();
        ScriptTargets.Forget();
        if (!_created)
        {
            _created = true;
            Folder = Path.Combine(Path.GetTempPath(), $"vandoria-fuzz-{Environment.ProcessId}");
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(Folder, recursive: true); }
                catch (IOException) { }
            };
        }
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Path.Combine(Folder, "data");
    }

    /// <summary>Destroys what a scene input built, so inputs do not pile up objects.</summary>
    public static void ClearScene()
    {
        Engine.Reset();
        Log.EchoToConsole = false;
    }
}
