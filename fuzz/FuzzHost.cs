using Kovel;

namespace Vandoria.Fuzz;

/// <summary>The engine state a target runs in: a main thread, a private data folder, no console echo.</summary>
public static class FuzzHost
{
    private static bool _prepared;

    /// <summary>A data folder of this process, for readers that take a file.</summary>
    public static string Folder { get; private set; } = "";

    public static void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        Engine.Reset();
        Log.EchoToConsole = false;
        Folder = Path.Combine(Path.GetTempPath(), $"vandoria-fuzz-{Environment.ProcessId}");
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Path.Combine(Folder, "data");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        };
    }

    /// <summary>Destroys what a scene input built, so inputs do not pile up objects.</summary>
    public static void ClearScene()
    {
        Engine.Reset();
        Log.EchoToConsole = false;
    }
}
