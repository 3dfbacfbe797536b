using Kovel;
using Kovel.Networking;

/// <summary>The wait-objects scripts hand to <see cref="Coroutine_Runner"/>, declared for fast access beside the record.</summary>
public static class CoroutineConfig
{
    public static List<Type> LuaCallHost => new()
    {
        typeof(WaitSeconds),
        typeof(WaitEndOfFrame),
        typeof(WebRequest),
        typeof(WebRequestResult),
        typeof(AsyncOperation),
    };
}
