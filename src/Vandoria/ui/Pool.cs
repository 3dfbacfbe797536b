/// <summary>
/// Recycles elements of one type: <see cref="Get"/> reuses an idle one or makes a new one, <see cref="Recycle"/>
/// puts it back. Not synchronised; main thread only.
/// </summary>
public class Pool<T> where T : new()
{
    private readonly Stack<T> _stack = new();
    private readonly Action<T>? _actionOnGet;
    private readonly Action<T>? _actionOnRecycle;

    public Pool(Action<T>? actionOnGet, Action<T>? actionOnRecycle)
    {
        _actionOnGet = actionOnGet;
        _actionOnRecycle = actionOnRecycle;
    }

    /// <summary>Elements ever created (since the last <see cref="Clear"/>).</summary>
    public int count { get; private set; }

    public int activeCount => count - inactiveCount;

    public int inactiveCount => _stack.Count;

    public T Get()
    {
        T element;
        if (_stack.Count == 0)
        {
            element = new T();
            count++;
        }
        else
        {
            element = _stack.Pop();
        }
        _actionOnGet?.Invoke(element);
        return element;
    }

    public void Recycle(T element)
    {
        // Only the cheap check: a double recycle of an element deeper in the stack goes unnoticed.
        if (_stack.Count > 0 && ReferenceEquals(_stack.Peek(), element))
            throw new InvalidOperationException("Internal error. Trying to destroy object that is already released to pool.");
        _actionOnRecycle?.Invoke(element);
        _stack.Push(element);
    }

    public void Clear()
    {
        _stack.Clear();
        count = 0;
    }
}
