using System.Reflection;

namespace Kovel.Scripting;

/// <summary>A member resolved for scripts; its id is what the Lua side caches per name.</summary>
internal abstract class BoundMember
{
    public int Id;

    protected BoundMember(string name) => Name = name;

    public string Name { get; }
}

internal delegate int MethodThunk(ClrBridge bridge, IntPtr l, int argBase);

internal delegate int GetterThunk(ClrBridge bridge, IntPtr l, int self);

internal delegate void SetterThunk(ClrBridge bridge, IntPtr l, int self, int value);

/// <summary>One callable overload: its parameters and, on declared types, a compiled call path.</summary>
internal sealed class Overload
{
    public Overload(MethodBase method)
    {
        Method = method;
        Parameters = method.GetParameters();
        ParamTypes = new Type[Parameters.Length];
        for (int i = 0; i < Parameters.Length; i++)
        {
            var p = Parameters[i];
            var t = p.ParameterType;
            if (t.IsByRef)
            {
                HasByRef = true;
                t = t.GetElementType()!;
            }
            ParamTypes[i] = t;
            if (p.IsOut && !p.IsIn && p.ParameterType.IsByRef) OutOnly++;
            else if (!p.HasDefaultValue && !(i == Parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))) Required++;
        }
        HasParams = Parameters.Length > 0 && Parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        MaxArgs = HasParams ? int.MaxValue : Parameters.Length - OutOnly;
    }

    public MethodBase Method { get; }
    public ParameterInfo[] Parameters { get; }
    public Type[] ParamTypes { get; }
    public int Required { get; }
    public int MaxArgs { get; }
    public int OutOnly { get; }
    public bool HasByRef { get; }
    public bool HasParams { get; }

    /// <summary>Compiled path for calls that pass exactly every parameter; null for reflective calls.</summary>
    public MethodThunk? Fast;
    public bool FastTried;

    public bool Accepts(int argc) => argc >= Required && argc <= MaxArgs;
}

/// <summary>Methods of one name (or the constructors) of one type.</summary>
internal sealed class MethodGroup : BoundMember
{
    public MethodGroup(string name, Type type, bool isStatic, bool isConstructor, List<Overload> overloads) : base(name)
    {
        Type = type;
        IsStatic = isStatic;
        IsConstructor = isConstructor;
        Overloads = overloads;
        if (overloads.Count == 1 && !overloads[0].HasByRef && !overloads[0].HasParams)
        {
            Single = overloads[0];
            DirectArity = Single.Parameters.Length + (isStatic ? 0 : 1);
        }
    }

    /// <summary>The only overload, when it takes plain parameters: called without selection.</summary>
    public Overload? Single { get; }

    /// <summary>The Lua stack size of a full call of <see cref="Single"/> (self included).</summary>
    public int DirectArity { get; }

    public Type Type { get; }
    public bool IsStatic { get; }
    public bool IsConstructor { get; }
    public List<Overload> Overloads { get; }
}

/// <summary>A field or a property (static or instance).</summary>
internal sealed class ValueMember : BoundMember
{
    public ValueMember(MemberInfo member, Type owner) : base(member.Name)
    {
        Member = member;
        Owner = owner;
        switch (member)
        {
            case FieldInfo f:
                ValueType = f.FieldType;
                IsStatic = f.IsStatic;
                CanRead = true;
                CanWrite = !f.IsInitOnly && !f.IsLiteral;
                break;
            case PropertyInfo p:
                ValueType = p.PropertyType;
                IsStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                CanRead = p.GetMethod is { IsPublic: true };
                CanWrite = p.SetMethod is { IsPublic: true };
                break;
            default:
                throw new ArgumentException("ValueMember: not a field or property", nameof(member));
        }
    }

    public MemberInfo Member { get; }
    public Type Owner { get; }
    public Type ValueType { get; }
    public bool IsStatic { get; }
    public bool CanRead { get; }
    public bool CanWrite { get; }

    public GetterThunk? FastGet;
    public SetterThunk? FastSet;
    public bool FastTried;

    public object? GetValue(object? target) => Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);

    public void SetValue(object? target, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }
}

/// <summary>An event; reading it gives a <see cref="ScriptEvent"/> that adds and removes script handlers.</summary>
internal sealed class EventMember : BoundMember
{
    public EventMember(EventInfo info) : base(info.Name)
    {
        Info = info;
        IsStatic = info.AddMethod!.IsStatic;
    }

    public EventInfo Info { get; }
    public bool IsStatic { get; }
}
