namespace Kovel.Scripting.Protobuf;

/// <summary>What a collector object frees when Lua collects it: the handles given to it, then its environment.</summary>
internal sealed class EnvCollector(IntPtr env)
{
    public IntPtr Env { get; } = env;
    public List<IntPtr> Owned { get; } = [];

    public void Free()
    {
        foreach (var handle in Owned) ScriptHandles.Remove(handle);
        Owned.Clear();
        if (Env != IntPtr.Zero) ScriptHandles.Remove(Env);
    }
}
