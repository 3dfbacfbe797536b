using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kovel.Scripting;

/// <summary>
/// Turns a script function into a CLR delegate of any delegate type: the delegate passes its own
/// arguments in its own order. One compiled factory per delegate type; argument-less void delegates
/// call without allocating.
/// </summary>
internal static class ScriptDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptCallback, Delegate>> Factories = new();

    private static readonly MethodInfo InvokeVoid = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.InvokeNoArgs))!;
    private static readonly MethodInfo InvokeArgs = typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Invoke))!;

    public static Delegate Create(ScriptFunction function, Type delegateType)
    {
        var factory = Factories.GetOrAdd(delegateType, Build);
        return factory(new ScriptCallback(function, delegateType));
    }

    public static void Prepare(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    private static Func<ScriptCallback, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType.Name} is not a delegate type");
        var ps = invoke.GetParameters();
        foreach (var p in ps)
            if (p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer)
                throw new NotSupportedException($"{delegateType.Name}: script functions cannot take by-reference parameters");
        var callback = Expression.Parameter(typeof(ScriptCallback), "callback");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body;
        if (ps.Length == 0 && invoke.ReturnType == typeof(void))
            body = Expression.Call(callback, InvokeVoid);
        else
        {
            var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object))));
            var call = Expression.Call(callback, InvokeArgs, args, Expression.Constant(invoke.ReturnType, typeof(Type)));
            body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        }
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<ScriptCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), callback).Compile();
    }
}
