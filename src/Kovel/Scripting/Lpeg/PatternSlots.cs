namespace Kovel.Scripting.Lpeg;

/// <summary>
/// The patterns that one Lua state's pattern userdata stand for, by slot number (slot 0 is never used).
/// Cheaper than a GC handle per pattern, and building patterns is a hot path. A Lua state runs on one
/// thread at a time, so a state's table needs no lock; the tables themselves are found by number.
/// </summary>
internal sealed class PatternSlots
{
    private static readonly Lock Gate = new();
    private static PatternSlots?[] tables = new PatternSlots?[16];
    private static int tableCount = 1;

    private PatternNode?[] items = new PatternNode?[256];

    /// <summary>Kept between matches of this state, so a match allocates nothing.</summary>
    public Matcher? SpareMatcher { get; set; }

    private int[] free = new int[256];
    private int freeCount;
    private int used = 1;

    /// <summary>A new table for one state; its number goes into the module functions' upvalues.</summary>
    public static long Open()
    {
        lock (Gate)
        {
            if (tableCount == tables.Length)
            {
                var bigger = new PatternSlots?[tables.Length * 2];
                tables.CopyTo(bigger, 0);
                Volatile.Write(ref tables, bigger);
            }
            tables[tableCount] = new PatternSlots();
            return tableCount++;
        }
    }

    /// <summary>Drops a state's table when the state closes (its patterns are gone by then).</summary>
    public static void Close(long id)
    {
        lock (Gate)
        {
            if (id > 0 && id < tableCount)
            {
                tables[id] = null;
            }
        }
    }

    public static PatternSlots? For(long id)
    {
        PatternSlots?[] current = Volatile.Read(ref tables);
        return id > 0 && id < current.Length ? current[id] : null;
    }

    public long Add(PatternNode pattern)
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
                Array.Resize(ref items, items.Length * 2);
            }
            slot = used++;
        }
        items[slot] = pattern;
        return slot;
    }

    public PatternNode? Get(long slot) => slot > 0 && slot < used ? items[slot] : null;

    public void Remove(long slot)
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
