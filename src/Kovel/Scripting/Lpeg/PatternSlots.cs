namespace Kovel.Scripting.Lpeg;

/// <summary>
/// The patterns that pattern userdata stand for, by slot number (slot 0 is never used). Cheaper than a
/// GC handle per pattern, and building patterns is a hot path. Slots are taken and freed under a lock;
/// a pattern's own slot is read without one, since it cannot change while its userdata is alive.
/// </summary>
internal static class PatternSlots
{
    private static readonly Lock Gate = new();
    private static PatternNode?[] items = new PatternNode?[1024];
    private static int[] free = new int[1024];
    private static int freeCount;
    private static int used = 1;

    public static long Add(PatternNode pattern)
    {
        lock (Gate)
        {
            int slot;
            if (freeCount > 0)
            {
                slot = free[--freeCount];
            }
            else
            {
                if (used == items.Length)
                {
                    PatternNode?[] bigger = new PatternNode?[items.Length * 2];
                    items.CopyTo(bigger, 0);
                    Volatile.Write(ref items, bigger);
                }
                slot = used++;
            }
            items[slot] = pattern;
            return slot;
        }
    }

    public static PatternNode? Get(long slot)
    {
        PatternNode?[] current = Volatile.Read(ref items);
        return slot > 0 && slot < current.Length ? current[slot] : null;
    }

    public static void Remove(long slot)
    {
        lock (Gate)
        {
            if (slot <= 0 || slot >= used || items[slot] == null)
            {
                return;
            }
            items[slot] = null;
            if (freeCount == free.Length)
            {
                Array.Resize(ref free, free.Length * 2);
            }
            free[freeCount++] = (int)slot;
        }
    }
}
