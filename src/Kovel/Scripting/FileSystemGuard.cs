using System.Reflection;

namespace Kovel.Scripting;

/// <summary>
/// Keeps the file and directory information objects scripts may use (`FileInfo`, `DirectoryInfo`) inside the
/// VM's <see cref="ScriptFiles"/> folders: such an object is never handed to a script when it names a place
/// outside them (a constructor, `Parent`, `Directory`, a listing), and a call that would write elsewhere (a
/// move, a copy, a replace, a sub-directory or link that climbs out) is refused before it runs. Downloaded
/// scripts are untrusted; without this a script could delete or overwrite any file the process may touch.
/// </summary>
internal static class FileSystemGuard
{
    public static bool Applies(Type type) => typeof(FileSystemInfo).IsAssignableFrom(type);

    /// <summary>Throws unless <paramref name="info"/> lies inside the allowed folders.</summary>
    public static void CheckObject(ScriptFiles files, FileSystemInfo info) => CheckPath(files, info.FullName);

    /// <summary>Throws unless the target and every path the call names lie inside the allowed folders.</summary>
    public static void CheckCall(ScriptFiles files, MethodBase method, object? target, object?[] args)
    {
        string? baseDir = null;
        if (target is FileSystemInfo info)
        {
            CheckObject(files, info);
            baseDir = info is DirectoryInfo dir ? dir.FullName : ((FileInfo)info).DirectoryName;
        }
        var parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length && i < args.Length; i++)
        {
            if (args[i] is not string path) continue;
            string name = parameters[i].Name ?? "";
            if (name == "searchPattern") continue; // matched inside the directory; what it finds is checked when handed over
            bool relativeToTarget = method.Name == nameof(DirectoryInfo.CreateSubdirectory) || name == "pathToTarget";
            if (relativeToTarget && baseDir != null)
            {
                CheckPath(files, Path.Combine(baseDir, path));
                continue;
            }
            // Where the runtime will put it (relative to the working folder), and where a reader might expect it.
            CheckPath(files, path);
            if (baseDir != null) CheckPath(files, Path.Combine(baseDir, path));
        }
    }

    private static void CheckPath(ScriptFiles files, string path)
    {
        if (!files.Contains(path))
            throw new ScriptBindingException($"'{path}' is outside the folders scripts may use");
    }
}
