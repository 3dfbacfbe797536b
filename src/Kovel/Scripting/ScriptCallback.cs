/*
 * Carries a delegate's call into its script function by one of three routes. InvokeNoArgs serves
 * calls without arguments or result; Invoke takes boxed arguments and converts the first result;
 * Begin, followed by End or Abort, brackets a call whose arguments the generated delegate pushes
 * itself. Off the VM's owner thread, void calls are posted to the main thread, while calls that
 * need a value log an error and return a default.
 */
using System.Collections;

namespace Kovel.Scripting;

/// <summary>
/// The target of a delegate made from a script function. A script error inside the call is logged with
/// its traceback and the delegate returns its type's default, so a faulty handler cannot break the
/// framework code that raised the callback.
/// </summary>
internal sealed class ScriptCallback
{
    private readonly ScriptFunction _function;
    private readonly Type _delegateType;

    public ScriptCallback(ScriptFunction function, Type delegateType)
    {
        _function = function;
        _delegateType = delegateType;
    }

    public ScriptFunction Function => _function;

    public void InvokeNoArgs()
    {
        if (!_function.Vm.IsOwnerThread)
        {
            // Background work hands results over at the next frame boundary.
            MainThread.Post(InvokeNoArgs);
            return;
        }
        try { _function.Invoke(); }
        catch (LuaScriptException e) { Report(e); }
        catch (ObjectDisposedException) { ReportDisposed(); }
    }

    public object? Invoke(object?[] args, Type returnType)
    {
        object? result = null;
        if (!_function.Vm.IsOwnerThread)
        {
            if (returnType == typeof(void))
            {
                // Only a void call can wait: the posted lambda enters Invoke again on the main
                // thread with the same array, whereas a caller expecting a value needs it now.
                MainThread.Post(() => Invoke(args, returnType));
                return null;
            }
            Log.Error($"ScriptCallback.Invoke: {_delegateType.Name} was called off the main thread; it returns its default");
            return Default(returnType);
        }
        try
        {
            var r = _function.Call(args);
            // Extra results are ignored. With no result, or after a script error, result stays
            // null and converts to the default.
            if (r.Length > 0) result = r[0];
        }
        catch (LuaScriptException e) { Report(e); }
        catch (ObjectDisposedException) { ReportDisposed(); }
        if (returnType == typeof(void)) return null;
        // A script can return anything: "abc" for an int raises FormatException and 300 for a byte
        // OverflowException. Both end as a logged default.
        try { return ConvertResult(result, returnType); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            Log.Error($"ScriptCallback.Invoke: {_delegateType.Name} expects {returnType.Name}, the script returned {result?.GetType().Name ?? "nil"}");
            return Default(returnType);
        }
    }

    /// <summary>
    /// Starts a typed call (see <see cref="LuaVm.BeginTypedCall"/>); false off the main thread or after
    /// the VM was disposed, where the bridge takes the boxed <see cref="Invoke"/> instead.
    /// </summary>
    public bool Begin(int nargs, out IntPtr l, out int top)
    {
        var vm = _function.Vm;
        if (vm.IsDisposed || !vm.IsOwnerThread)
        {
            l = IntPtr.Zero;
            top = 0;
            return false;
        }
        int reference;
        // Reference throws once the function is disposed. Returning false sends the caller to
        // Invoke, which meets the same exception and logs it.
        try { reference = _function.Reference; }
        catch (ObjectDisposedException)
        {
            l = IntPtr.Zero;
            top = 0;
            return false;
        }
        l = vm.BeginTypedCall(reference, nargs, out top);
        return true;
    }

    public ClrBridge Bridge => _function.Vm.Bridge;

    /// <summary>
    /// Call only after Begin returned true, with its l and top and the same nargs once that many
    /// arguments are pushed.
    /// </summary>
    public void End(IntPtr l, int top, int nargs)
    {
        try { _function.Vm.EndTypedCall(l, top, nargs); }
        catch (LuaScriptException e) { Report(e); }
    }

    /// <summary>
    /// Takes the place of End when pushing an argument threw; the script function is then not
    /// called.
    /// </summary>
    public void Abort(IntPtr l, int top, Exception e)
    {
        _function.Vm.AbortTypedCall(l, top);
        Log.Error($"ScriptCallback.Invoke: {_delegateType.Name} could not pass its arguments: {e.Message}");
    }

    private void Report(LuaScriptException e) =>
        Log.Write($"ScriptCallback.Invoke: {_delegateType.Name} failed: {e.LuaMessage}", LogType.Error, e.Traceback);

    private void ReportDisposed() =>
        Log.Error($"ScriptCallback.Invoke: {_delegateType.Name} called after its VM was disposed");

    /// <summary>
    /// For a Nullable type CreateInstance gives null, which is its default.
    /// </summary>
    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    internal static object? ConvertResult(object? value, Type t)
    {
        if (value == null) return Default(t);
        if (t.IsInstanceOfType(value)) return value;
        // ChangeType cannot target a Nullable type, so int? is handled as int; boxing makes the
        // two the same.
        var target = Nullable.GetUnderlyingType(t) ?? t;
        // Goes through Int64 because Lua numbers may arrive as doubles: 2.0 gives the member with
        // value 2. A member's name as a string fails with FormatException.
        if (target.IsEnum) return Enum.ToObject(target, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        if (value is ScriptFunction f && typeof(Delegate).IsAssignableFrom(target)) return f.ToDelegate(target);
        if (value is ScriptTable table && target == typeof(IEnumerator)) return new ScriptTableEnumerator(table);
        // Converting a double to an integer type rounds halves to even: 2.5 becomes 2 and 3.5
        // becomes 4.
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException();
    }
}
