/*
 * Compiles, for each delegate type, a factory that takes a ScriptCallback and returns a delegate
 * bound to it. Create fetches or builds the factory and gives it a fresh callback; Prepare only
 * fills the cache. Build picks the body by signature: a direct InvokeNoArgs call, a typed Begin,
 * push, End sequence for void delegates with arguments, or the boxed Invoke for delegates that
 * return a value.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kovel.Scripting;

/// <summary>
/// Turns a script function into a CLR delegate of any delegate type: the delegate passes its own
/// arguments in its own order. One compiled factory per delegate type; void delegates push their
/// arguments typed (numbers, booleans, strings, bytes, inline values, objects) and call without allocating.
/// </summary>
internal static class ScriptDelegateFactory
{
    /// <summary>
    /// Factories receive the callback as a parameter, so a cached entry holds no script function.
    /// Two threads may both build the same type at once; one result is kept and either would work.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<ScriptCallback, Delegate>> Factories = new();

    private static readonly MethodInfo InvokeVoid = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.InvokeNoArgs))!;
    private static readonly MethodInfo InvokeArgs = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Invoke))!;

    public static Delegate Create(ScriptFunction function, Type delegateType)
    {
        var factory = Factories.GetOrAdd(delegateType, Build);
        return factory(new ScriptCallback(function, delegateType));
    }

    /// <summary>
    /// Pays the cost of compiling ahead of the first Create, and throws for the same unsupported
    /// types as Build.
    /// </summary>
    public static void Prepare(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    /// <summary>
    /// Finds public methods by name alone, so each target needs exactly one public overload. A
    /// missing or overloaded name throws while the static fields initialize, before any delegate is
    /// made.
    /// </summary>
    private static MethodInfo Method(Type t, string name) => t.GetMethod(name) ?? throw new MissingMethodException(t.Name, name);

    private static readonly MethodInfo Begin = Method(typeof(ScriptCallback), nameof(ScriptCallback.Begin));
    private static readonly MethodInfo End = Method(typeof(ScriptCallback), nameof(ScriptCallback.End));
    private static readonly MethodInfo Abort = Method(typeof(ScriptCallback), nameof(ScriptCallback.Abort));
    private static readonly PropertyInfo BridgeOf = typeof(ScriptCallback).GetProperty(nameof(ScriptCallback.Bridge))!;
    private static readonly MethodInfo PushDouble = Method(typeof(ClrBridge), nameof(ClrBridge.PushDouble));
    private static readonly MethodInfo PushInteger = Method(typeof(ClrBridge), nameof(ClrBridge.PushInteger));
    private static readonly MethodInfo PushBool = Method(typeof(ClrBridge), nameof(ClrBridge.PushBool));
    private static readonly MethodInfo PushText = Method(typeof(ClrBridge), nameof(ClrBridge.PushText));
    private static readonly MethodInfo PushValue = Method(typeof(ClrBridge), nameof(ClrBridge.PushValueResult));
    private static readonly MethodInfo PushAny = Method(typeof(ClrBridge), nameof(ClrBridge.PushAnyResult));

    // Begin; push every argument by its type; End. Off the main thread Begin says no and the boxed call
    // takes over (it posts the call to the next frame).
    private static Expression TypedVoidCall(ParameterExpression callback, ParameterExpression[] parameters)
    {
        // l and top are passed to Begin's out parameters; the expression tree passes variables by
        // reference, so Begin fills them for the pushes and End.
        var l = Expression.Variable(typeof(IntPtr), "l");
        var top = Expression.Variable(typeof(int), "top");
        var ok = Expression.Variable(typeof(bool), "ok");
        var failure = Expression.Variable(typeof(Exception), "failure");
        var n = Expression.Constant(parameters.Length);
        var pushes = new List<Expression>();
        foreach (var p in parameters) pushes.Add(TypedPush(callback, l, p));
        // A block's value is its last expression, so the try yields true once all pushes have
        // succeeded; the catch yields false, giving both branches the same type.
        pushes.Add(Expression.Constant(true));
        // Guards only the pushes. If one throws, Abort runs and false keeps End from being called
        // on an abandoned call.
        var guarded = Expression.TryCatch(Expression.Block(pushes),
            Expression.Catch(failure, Expression.Block(Expression.Call(callback, Abort, l, top, failure), Expression.Constant(false))));
        // The object array is allocated only when this branch runs, after Begin returned false.
        var boxed = Expression.Call(callback, InvokeArgs,
            Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object)))),
            Expression.Constant(typeof(void), typeof(Type)));
        // For Action<int, string> the body runs Begin with 2, PushInteger, PushText, and then End
        // with the same l, top and 2.
        return Expression.Block(new[] { l, top, ok },
            Expression.IfThenElse(Expression.Call(callback, Begin, n, l, top),
                Expression.Block(Expression.Assign(ok, guarded), Expression.IfThen(ok, Expression.Call(callback, End, l, top, n))),
                boxed));
    }

    private static Expression TypedPush(ParameterExpression callback, ParameterExpression l, ParameterExpression p)
    {
        var t = p.Type;
        // Enums must be handled before the switch, because GetTypeCode reports an enum's
        // underlying type.
        if (t.IsEnum) return Expression.Call(PushInteger, l, Expression.Convert(Expression.Convert(p, Enum.GetUnderlyingType(t)), typeof(long)));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double:
            case TypeCode.Single:
                return Expression.Call(PushDouble, l, Expression.Convert(p, typeof(double)));
            case TypeCode.Int32:
            case TypeCode.Int64:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
            case TypeCode.Char:
                // Convert is unchecked, so a char arrives as its code ('A' as 65) and a ulong
                // above long.MaxValue wraps to a negative number.
                return Expression.Call(PushInteger, l, Expression.Convert(p, typeof(long)));
            case TypeCode.Boolean: return Expression.Call(PushBool, l, p);
            case TypeCode.String: return Expression.Call(PushText, l, p);
        }
        // The pushes above are static; the remaining ones need the bridge instance of the
        // callback's VM.
        var bridge = Expression.Property(callback, BridgeOf);
        // Structs without references go through a generic instantiation and are not boxed.
        // Classes, nullables and structs holding references are passed as object.
        if (t.IsValueType && Nullable.GetUnderlyingType(t) == null && !LuaBindingConfig.HoldsReferences(t))
            return Expression.Call(bridge, PushValue.MakeGenericMethod(t), l, p);
        return Expression.Call(bridge, PushAny, l, Expression.Convert(p, typeof(object)));
    }

    private static Func<ScriptCallback, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType.Name} is not a delegate type");
        var ps = invoke.GetParameters();
        // Arguments may have to travel in an object array, which cannot carry a reference, a
        // pointer or a ref struct, so such delegate types are refused before anything is compiled.
        foreach (var p in ps)
            if (p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer)
                throw new NotSupportedException($"{delegateType.Name}: script functions cannot take by-reference parameters");
        var callback = Expression.Parameter(typeof(ScriptCallback), "callback");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body;
        if (ps.Length == 0 && invoke.ReturnType == typeof(void))
            body = Expression.Call(callback, InvokeVoid);
        else if (invoke.ReturnType == typeof(void))
            body = TypedVoidCall(callback, parameters);
        else
        {
            var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object))));
            var call = Expression.Call(callback, InvokeArgs, args, Expression.Constant(invoke.ReturnType, typeof(Type)));
            // Unboxing needs a non-null value of the exact type. ConvertResult and Default supply
            // it: an int delegate whose script returns nil gets a boxed 0.
            body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        }
        var inner = Expression.Lambda(delegateType, body, parameters);
        // The inner lambda closes over the callback parameter, so each factory call makes a new
        // delegate without compiling again.
        return Expression.Lambda<Func<ScriptCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), callback).Compile();
    }
}
