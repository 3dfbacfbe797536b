/// <summary>Scratch lists of one element type, shared by the whole process; a recycled list comes back empty.</summary>
public static class ListPool<T>
{
    private static readonly Pool<List<T>> _listPool = new(null, static l => l.Clear());

    public static List<T> Get() => _listPool.Get();

    /// <summary>Puts a list back; nil from the scripts is nothing to put back.</summary>
    public static void Recycle(List<T>? list)
    {
        if (list != null) _listPool.Recycle(list);
    }

    /// <summary>The shared pool, for its counts.</summary>
    internal static Pool<List<T>> Shared => _listPool;
}
