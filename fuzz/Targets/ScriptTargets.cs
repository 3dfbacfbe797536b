using System.Reflection;
using Kovel.Assets;
using Kovel.Scripting;

namespace Vandoria.Fuzz;

/// <summary>The script bundles: a stored file is unscrambled, opened as a bundle and its modules looked up and compiled.</summary>
internal static class ScriptTargets
{
    /// <summary>The bundle key the seeds of this target are scrambled with.</summary>
    public const string Key = "fuzzkey0123456789abcdefghijklmnop";

    private static readonly FieldInfo CodeNames = typeof(GameUtils).GetField("_codeNames", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new MissingFieldException(nameof(GameUtils), "_codeNames");

    private static LuaVm? _vm;

    /// <summary>Closes the compiling VM (it belongs to the thread that made it).</summary>
    public static void Forget()
    {
        _vm?.Dispose();
        _vm = null;
    }

    public static IEnumerable<FuzzTarget> All()
    {
        // A file shorter than the prefix is refused with ArgumentException; a module that is not there with
        // FileNotFoundException; a module that does not compile with LuaScriptException.
        yield return new FuzzTarget("scriptbundle", LoadModules,
            FuzzTargets.Refuses(typeof(ArgumentException), typeof(FileNotFoundException), typeof(LuaScriptException)));
    }

    private static void LoadModules(byte[] input)
    {
        var bytes = ScriptBundleCipher.Unscramble(input, Key);
        var bundle = Bundle.OpenMemory(bytes);
        if (bundle == null) return;
        try
        {
            GameUtils.HaveBundle = true;
            GameUtils.CodeBundle = bundle;
            CodeNames.SetValue(null, new HashSet<string>(bundle.AssetNames, StringComparer.Ordinal));
            _vm ??= new LuaVm();
            foreach (var name in bundle.AssetNames)
            {
                const string folder = "Assets/Script/Lua/";
                if (!name.StartsWith(folder, StringComparison.Ordinal) || !name.EndsWith(".bytes", StringComparison.Ordinal)) continue;
                var module = name[folder.Length..^".bytes".Length];
                var code = GameUtils.ReadAllBytesByBundle(module) ?? throw new FuzzFinding($"module '{module}' listed but not read");
                _vm.Load(code, module).Dispose();
            }
        }
        finally
        {
            GameUtils.UnLoadABBytes();
            if (bundle.IsOpen) bundle.Unload(true);
        }
    }
}
