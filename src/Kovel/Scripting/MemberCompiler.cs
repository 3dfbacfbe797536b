/*
 * Builds expression trees for a method overload or a value member and compiles them into delegates
 * stored on the Overload or ValueMember passed in. Both TryCompile methods check eligibility, then
 * compose the body from Read for arguments, ReadStructOf or TargetOf for the receiver, and Push
 * for the result. The trees call ClrBridge helpers, whose MethodInfos are resolved once in static
 * fields. A member that is refused or fails to compile gets no delegate but is still marked as
 * tried.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Kovel.Scripting;

/// <summary>
/// Compiles call paths for members of declared types: typed stack reads, a direct call and a typed push,
/// so a call boxes nothing and skips reflection. Members of undeclared types stay on the reflective path;
/// a member that cannot be compiled (by-ref or params parameters) does too.
/// </summary>
internal static class MemberCompiler
{
    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so the bodies and the
    /// lambda parameter lists must both use these same two instances.
    /// </summary>
    private static readonly ParameterExpression Bridge = Expression.Parameter(typeof(ClrBridge), "bridge");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "l");

    /// <summary>
    /// Looks a helper up by name alone, so each name must belong to one public, non-overloaded
    /// ClrBridge method. A failure here surfaces as a type initialization error, outside the catch
    /// blocks in TryCompile.
    /// </summary>
    private static MethodInfo Helper(string name) =>
        typeof(ClrBridge).GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)
        ?? throw new MissingMethodException(nameof(ClrBridge), name);

    private static readonly MethodInfo ReadDouble = Helper(nameof(ClrBridge.ReadDouble));
    private static readonly MethodInfo ReadSingle = Helper(nameof(ClrBridge.ReadSingle));
    private static readonly MethodInfo ReadInt32 = Helper(nameof(ClrBridge.ReadInt32));
    private static readonly MethodInfo ReadInt64 = Helper(nameof(ClrBridge.ReadInt64));
    private static readonly MethodInfo ReadBool = Helper(nameof(ClrBridge.ReadBool));
    private static readonly MethodInfo ReadString = Helper(nameof(ClrBridge.ReadString));
    /// <summary>
    /// The struct, target, ReadAs, PushObject and PushAny helpers are instance methods called on
    /// Bridge, while the scalar ones are static and get only State. Changing a helper between the
    /// two forms breaks the matching Expression.Call.
    /// </summary>
    private static readonly MethodInfo ReadStruct = Helper(nameof(ClrBridge.ReadStruct));
    private static readonly MethodInfo WriteStruct = Helper(nameof(ClrBridge.WriteStruct));
    private static readonly MethodInfo ReadTarget = Helper(nameof(ClrBridge.ReadTarget));
    private static readonly MethodInfo ReadAs = Helper(nameof(ClrBridge.ReadAs));
    private static readonly MethodInfo PushDouble = Helper(nameof(ClrBridge.PushDouble));
    private static readonly MethodInfo PushInteger = Helper(nameof(ClrBridge.PushInteger));
    private static readonly MethodInfo PushBool = Helper(nameof(ClrBridge.PushBool));
    private static readonly MethodInfo PushText = Helper(nameof(ClrBridge.PushText));
    private static readonly MethodInfo PushStruct = Helper(nameof(ClrBridge.PushStructResult));
    private static readonly MethodInfo PushObject = Helper(nameof(ClrBridge.PushObjectResult));
    private static readonly MethodInfo PushAny = Helper(nameof(ClrBridge.PushAnyResult));

    /// <summary>
    /// An inherited member qualifies when either the type it is reached through or the type that
    /// declares it is marked fast.
    /// </summary>
    private static bool Declared(ClrBridge bridge, Type owner, MemberInfo member) =>
        bridge.Binding(owner).Fast || (member.DeclaringType != null && bridge.Config.IsFast(member.DeclaringType));

    /// <summary>
    /// Sets Fast only as the last step, so an exception while building leaves it untouched.
    /// FastTried is set before the first exit, so refusals count as attempts too.
    /// </summary>
    public static void TryCompile(ClrBridge bridge, MethodGroup g, Overload o)
    {
        o.FastTried = true;
        if (o.HasByRef || o.HasParams || !Declared(bridge, g.Type, o.Method)) return;
        // The struct path below needs ReadStruct and WriteStruct for the receiver, which are used
        // only for structs the configuration lists as value types.
        if (!g.IsStatic && g.Type.IsValueType && !bridge.Config.IsValueType(g.Type)) return;
        try
        {
            // Stack index of the first argument, with the receiver one slot below. With argBase 2,
            // the receiver is at 1 and two arguments are at 2 and 3.
            var argBase = Expression.Parameter(typeof(int), "argBase");
            var args = new Expression[o.ParamTypes.Length];
            for (int i = 0; i < args.Length; i++)
                args[i] = Read(bridge, o.ParamTypes[i], Expression.Add(argBase, Expression.Constant(i)));
            Expression body;
            var selfIdx = Expression.Subtract(argBase, Expression.Constant(1));
            switch (o.Method)
            {
                case ConstructorInfo ci:
                    body = Push(bridge, g.Type, Expression.New(ci, args));
                    break;
                // Must come before the value type case: a static method on a struct has no
                // receiver to read or write back.
                case MethodInfo mi when mi.IsStatic:
                    body = Push(bridge, mi.ReturnType, Expression.Call(mi, args));
                    break;
                case MethodInfo mi when g.Type.IsValueType:
                    {
                        // The method runs on a local copy, so any change it makes to the struct
                        // reaches the script only through the write-back. An exception in the call
                        // skips that write.
                        var v = Expression.Variable(g.Type, "self");
                        var call = Expression.Call(v, mi, args);
                        var write = Expression.Call(Bridge, WriteStruct.MakeGenericMethod(g.Type), State, selfIdx, v);
                        if (mi.ReturnType == typeof(void))
                            body = Expression.Block(new[] { v }, Expression.Assign(v, ReadStructOf(g.Type, selfIdx)), call, write, Expression.Constant(0));
                        else
                        {
                            // Holds the result so the write-back runs before the push, while
                            // selfIdx still refers to an unchanged stack. Push then comes last
                            // because a block's value is its last expression, and that becomes the
                            // delegate's return value.
                            var r = Expression.Variable(mi.ReturnType, "result");
                            body = Expression.Block(new[] { v, r }, Expression.Assign(v, ReadStructOf(g.Type, selfIdx)),
                                Expression.Assign(r, call), write, Push(bridge, mi.ReturnType, r));
                        }
                        break;
                    }
                case MethodInfo mi:
                    body = Push(bridge, mi.ReturnType, Expression.Call(TargetOf(g.Type, mi.DeclaringType!, selfIdx), mi, args));
                    break;
                default:
                    return;
            }
            o.Fast = Expression.Lambda<MethodThunk>(body, Bridge, State, argBase).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning($"MemberCompiler.TryCompile: {g.Type.Name}.{g.Name} stays reflective: {e.Message}");
        }
    }

    public static void TryCompile(ClrBridge bridge, ValueMember m)
    {
        m.FastTried = true;
        if (!Declared(bridge, m.Owner, m.Member)) return;
        if (!m.IsStatic && m.Owner.IsValueType && !bridge.Config.IsValueType(m.Owner)) return;
        try
        {
            var self = Expression.Parameter(typeof(int), "self");
            var value = Expression.Parameter(typeof(int), "value");
            if (m.CanRead)
            {
                // Static members take a null target, structs are read as a copy, and other owners
                // are read as a reference. A getter changes nothing, so the struct copy needs no
                // write-back.
                var access = Access(m, m.IsStatic ? null : m.Owner.IsValueType ? ReadStructOf(m.Owner, self) : TargetOf(m.Owner, m.Member.DeclaringType!, self));
                m.FastGet = Expression.Lambda<GetterThunk>(Push(bridge, m.ValueType, access), Bridge, State, self).Compile();
            }
            if (m.CanWrite)
            {
                Expression body;
                var read = Read(bridge, m.ValueType, value);
                if (m.IsStatic) body = Expression.Assign(Access(m, null), read);
                else if (m.Owner.IsValueType)
                {
                    // Assigning to the copy alone would be lost, so the struct is read, changed in
                    // one member and written back whole, which keeps its other fields.
                    var v = Expression.Variable(m.Owner, "target");
                    body = Expression.Block(new[] { v }, Expression.Assign(v, ReadStructOf(m.Owner, self)),
                        Expression.Assign(Access(m, v), read),
                        Expression.Call(Bridge, WriteStruct.MakeGenericMethod(m.Owner), State, self, v));
                }
                else body = Expression.Assign(Access(m, TargetOf(m.Owner, m.Member.DeclaringType!, self)), read);
                m.FastSet = Expression.Lambda<SetterThunk>(body, Bridge, State, self, value).Compile();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // The getter may already be compiled when the setter fails, so both are cleared and
            // the member is never left half compiled.
            m.FastGet = null;
            m.FastSet = null;
            Log.Warning($"MemberCompiler.TryCompile: {m.Owner.Name}.{m.Name} stays reflective: {e.Message}");
        }
    }

    private static Expression Access(ValueMember m, Expression? target) =>
        m.Member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)m.Member);

    private static Expression ReadStructOf(Type t, Expression idx) =>
        Expression.Call(Bridge, ReadStruct.MakeGenericMethod(t), State, idx);

    /// <summary>
    /// Reads the receiver as the owner type and casts it when the member is declared elsewhere,
    /// such as on a base class, so the node has the declaring type.
    /// </summary>
    private static Expression TargetOf(Type owner, Type declaring, Expression idx)
    {
        var read = Expression.Call(Bridge, ReadTarget.MakeGenericMethod(owner), State, idx);
        return declaring == owner ? read : Expression.Convert(read, declaring);
    }

    private static Expression Read(ClrBridge bridge, Type t, Expression idx)
    {
        // Enums must be handled before the switch, because Type.GetTypeCode reports an enum's
        // underlying type and the result would be a plain number that does not fit an enum
        // parameter.
        if (t.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(ReadInt64, State, idx), Enum.GetUnderlyingType(t)), t);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return Expression.Call(ReadDouble, State, idx);
            case TypeCode.Single: return Expression.Call(ReadSingle, State, idx);
            case TypeCode.Int32: return Expression.Call(ReadInt32, State, idx);
            case TypeCode.Int64: return Expression.Call(ReadInt64, State, idx);
            case TypeCode.Boolean: return Expression.Call(ReadBool, State, idx);
            case TypeCode.String: return Expression.Call(ReadString, State, idx);
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
                // Expression.Convert is unchecked, so out-of-range values wrap instead of
                // throwing: 300 read for a byte becomes 44.
                return Expression.Convert(Expression.Call(ReadInt64, State, idx), t);
        }
        if (t.IsValueType && bridge.Config.IsValueType(t)) return ReadStructOf(t, idx);
        // Takes whatever has no typed reader, including char, decimal, nullable types and classes.
        return Expression.Call(Bridge, ReadAs.MakeGenericMethod(t), State, idx);
    }

    /// <summary>
    /// Returns an int expression in every case; a void call is evaluated for its effect and yields
    /// 0.
    /// </summary>
    private static Expression Push(ClrBridge bridge, Type t, Expression value)
    {
        if (t == typeof(void)) return Expression.Block(value, Expression.Constant(0));
        if (t.IsEnum)
            return Expression.Call(PushInteger, State, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double:
            case TypeCode.Single:
            case TypeCode.Decimal:
                // Decimal is narrowed to double here, so digits beyond double precision are lost.
                return Expression.Call(PushDouble, State, Expression.Convert(value, typeof(double)));
            case TypeCode.Int32:
            case TypeCode.Int64:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
            case TypeCode.Char:
                // This conversion is unchecked as well: a ulong above long.MaxValue arrives
                // negative, and ulong.MaxValue becomes -1. A char is pushed as its numeric code.
                return Expression.Call(PushInteger, State, Expression.Convert(value, typeof(long)));
            case TypeCode.Boolean: return Expression.Call(PushBool, State, value);
            case TypeCode.String: return Expression.Call(PushText, State, value);
        }
        if (t.IsValueType)
        {
            if (bridge.Config.IsValueType(t)) return Expression.Call(Bridge, PushStruct.MakeGenericMethod(t), State, value);
            // Structs not configured as value types are boxed; an empty nullable boxes to null.
            return Expression.Call(Bridge, PushAny, State, Expression.Convert(value, typeof(object)));
        }
        // A boxed number or bool can sit behind object, ValueType, Enum or an interface such as
        // IComparable, so the static type does not settle how to push it. Arrays and
        // ScriptReference types take the same route; other classes go to PushObject.
        bool mayHoldScalar = t == typeof(object) || t.IsInterface || t.IsArray || t == typeof(Enum) || t == typeof(ValueType)
            || typeof(ScriptReference).IsAssignableFrom(t);
        return Expression.Call(Bridge, mayHoldScalar ? PushAny : PushObject, State, Expression.Convert(value, typeof(object)));
    }
}
