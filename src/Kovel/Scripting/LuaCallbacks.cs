/*
 * Answers Lua's calls into the CLR: static and instance member access, construction, delegate
 * calls, type lookup, and the VM's output, module, path and budget services. Static access takes
 * two calls: StaticResolve or StaticSetResolve turns a name into a kind and a member id, and
 * StaticGet or StaticSet then works from that id. Instance access is one call that keeps its
 * answers in a Lua table in upvalue 2. IndexInstance, NewIndexInstance and CallDirect read the VM
 * id and a second id from one integer upvalue and report failure through LuaVm.RaiseLater; most
 * others use LuaVm.FromUpvalue and LuaVm.Fail.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kovel.Scripting.LuaApi;

namespace Kovel.Scripting;

/// <summary>
/// Every C function the host hands to Lua. They are unmanaged entry points (function pointers, nothing
/// to keep alive), each catches every exception and reports failure as the error tag plus a message,
/// which the prelude's wrappers raise. The VM is found through upvalue 1.
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>
    /// The kind is the first result and tells the receiver how to read the second. From
    /// StaticResolve, KindMethod comes with a callable closure, KindMember with a member id, and
    /// KindConstant with the value itself. Lookup reuses the same numbers with its own meanings, so
    /// changing a value affects both protocols.
    /// </summary>
    public const int KindNone = 0, KindMethod = 1, KindMember = 2, KindConstant = 3, KindValue = 4;

    /// <summary>
    /// Takes the type's binding id in slot 1 and the name in slot 2. No results at all means the
    /// type has nothing by that name. Members are tried first, so a nested type is found only when
    /// no member matched.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int StaticResolve(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            var bridge = vm.Bridge;
            var b = bridge.BindingById((int)lua_tointegerx(l, 1, null));
            if (lua_type(l, 2) != TString) return 0;
            string name = LuaApi.ToString(l, 2)!;
            var m = bridge.ResolveStatic(b, name);
            switch (m)
            {
                case MethodGroup g:
                    lua_pushinteger(l, KindMethod);
                    vm.PushDirectClosure(l, g);
                    return 2;
                // A literal field cannot change, so its value is handed over directly. This case
                // must stand before the general ValueMember case, which matches literal fields as
                // well and would answer with an id.
                case ValueMember { Member: System.Reflection.FieldInfo { IsLiteral: true } f }:
                    lua_pushinteger(l, KindConstant);
                    bridge.Push(l, f.GetValue(null));
                    return 2;
                // These answer with an id rather than a value because the content can change
                // between reads; StaticGet fetches it with that id.
                case ValueMember or EventMember:
                    lua_pushinteger(l, KindMember);
                    lua_pushinteger(l, m.Id);
                    return 2;
            }
            // Reflection separates nested types with '+', while the index is asked with dots: on
            // type A.Outer+Inner the name Leaf is looked up as A.Outer.Inner.Leaf.
            var nested = ClrTypeIndex.FindType((b.Type.FullName ?? b.Type.Name).Replace('+', '.') + "." + name);
            if (nested == null) return 0;
            // Throwing, instead of returning nothing, lets the script see why the type is
            // unavailable rather than a plain missing name.
            if (vm.Config.RefusalOf(nested) is { } refused) throw new ScriptBindingException(refused);
            lua_pushinteger(l, KindConstant);
            vm.PushClassTable(l, nested);
            return 2;
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>
    /// Slot 2 holds a member id obtained from StaticResolve. An id that belongs to a method group
    /// fails the cast below and is reported as an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int StaticGet(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            var m = vm.Bridge.Members[(int)lua_tointegerx(l, 2, null)];
            if (m is EventMember ev)
            {
                vm.Bridge.PushObject(l, new ScriptEvent(null, ev.Info));
                return 1;
            }
            // The last argument is the stack slot of the target object. A static member has none,
            // hence 0, where instance reads pass 1.
            return vm.Bridge.Get((ValueMember)m, l, 0);
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>
    /// Resolves the target of a static assignment. Unlike StaticResolve it never answers with
    /// nothing: an unknown name, a method, an event or a read-only member ends in the same error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int StaticSetResolve(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            var b = vm.Bridge.BindingById((int)lua_tointegerx(l, 1, null));
            string name = LuaApi.ToString(l, 2) ?? "?";
            if (lua_type(l, 2) == TString && vm.Bridge.ResolveStatic(b, name) is ValueMember { CanWrite: true } m)
            {
                lua_pushinteger(l, KindMember);
                lua_pushinteger(l, m.Id);
                return 2;
            }
            throw new ScriptBindingException($"{b.Type.Name}.{name} is not a writable static field or property");
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>
    /// Expects the member id in slot 2 and the new value in slot 3. The id should come from
    /// StaticSetResolve, since that is where CanWrite is tested.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int StaticSet(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            var m = (ValueMember)vm.Bridge.Members[(int)lua_tointegerx(l, 2, null)];
            vm.Bridge.Set(m, l, 0, 3);
            return 0;
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>
    /// Slot 1 holds the binding id of the type and the constructor arguments start at slot 2. The
    /// refusal check comes first so that it also covers the delegate and value type shortcuts,
    /// which never reach overload selection.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int New(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            var bridge = vm.Bridge;
            var b = bridge.BindingById((int)lua_tointegerx(l, 1, null));
            b.ThrowIfRefused();
            int argc = lua_gettop(l) - 1;
            // A single Lua function given to a delegate type is converted into a delegate of that
            // type. Left to overload selection, the call would meet the delegate's own
            // constructor, which takes an object and a native pointer.
            if (argc == 1 && lua_type(l, 2) == TFunction && typeof(Delegate).IsAssignableFrom(b.Type))
            {
                bridge.PushObject(l, bridge.ToClr(l, 2, b.Type));
                return 1;
            }
            // Reflection lists no parameterless constructor for a struct that does not declare
            // one, so Activator makes the default value here instead of the call failing for want
            // of an overload.
            if (b.Type.IsValueType && argc == 0)
            {
                bridge.Push(l, Activator.CreateInstance(b.Type));
                return 1;
            }
            var ctors = bridge.Constructors(b);
            if (ctors.Overloads.Count == 0) throw new ScriptBindingException($"{b.Type.Name} has no public constructor");
            return bridge.Call(ctors, l, 2);
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>
    /// An instance's __index. Upvalue 1 names the VM and the type, upvalue 2 caches by name what the
    /// type's members are: a method's C function, a field, property or event by member id, or false for
    /// none. Other keys go to the indexers of arrays, lists and dictionaries. Failures raise through the hook.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int IndexInstance(IntPtr l)
    {
        // Declared outside the try so the catch can pass it on; it is still null when the failure
        // came before the VM was found.
        LuaVm? vm = null;
        try
        {
            // The upper 32 bits are the VM id and the lower 32 the type's binding id. A key of
            // 12884901895 is 3 * 2^32 + 7, so VM 3 and binding 7.
            long key = lua_tointegerx(l, UpvalueIndex(1), null);
            vm = LuaVm.FromId((int)(key >> 32));
            var bridge = vm.Bridge;
            // lua_rawget replaces the key on top with the value it finds, so a copy is used and
            // slot 2 keeps the key for ResolveIndex.
            lua_pushvalue(l, 2);
            switch (lua_rawget(l, UpvalueIndex(2)))
            {
                case TFunction: return 1;
                case TNumber: return GetMember(bridge, l, bridge.Members[(int)lua_tointegerx(l, -1, null)]);
                case TBoolean: return 0;
            }
            // Nothing is cached under this key. Dropping the nil restores the stack to the two
            // arguments before the slow path.
            Pop(l, 1);
            return ResolveIndex(vm, bridge, l, bridge.BindingById((int)(uint)key));
        }
        catch (Exception e) { return LuaVm.RaiseLater(l, vm, e); }
    }

    /// <summary>
    /// An instance's __newindex: upvalue 2 caches writable fields and properties by name (member ids);
    /// numeric keys set list and array elements. Failures raise through the hook.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int NewIndexInstance(IntPtr l)
    {
        LuaVm? vm = null;
        try
        {
            long key = lua_tointegerx(l, UpvalueIndex(1), null);
            vm = LuaVm.FromId((int)(key >> 32));
            var bridge = vm.Bridge;
            lua_pushvalue(l, 2);
            // Only a number counts as a hit. A name that cannot be written is never stored, so it
            // is resolved again and fails again on each attempt.
            if (lua_rawget(l, UpvalueIndex(2)) == TNumber)
            {
                // Unsafe.As performs no type check. It relies on this cache holding only ids of
                // writable ValueMembers, which is what the store further down puts there.
                bridge.Set(Unsafe.As<ValueMember>(bridge.Members[(int)lua_tointegerx(l, -1, null)]), l, 1, 3);
                return 0;
            }
            Pop(l, 1);
            var b = bridge.BindingById((int)(uint)key);
            if (lua_type(l, 2) == TString)
            {
                string name = LuaApi.ToString(l, 2)!;
                if (bridge.ResolveInstance(b, name) is not ValueMember { CanWrite: true } m)
                    throw new ScriptBindingException($"{b.Type.Name}.{name} is not a writable field or property");
                lua_pushvalue(l, 2);
                lua_pushinteger(l, m.Id);
                lua_rawset(l, UpvalueIndex(2));
                bridge.Set(m, l, 1, 3);
                return 0;
            }
            b.ThrowIfRefused();
            var target = bridge.TargetOf(l, 1, b.Type);
            if (target is System.Collections.IList list && lua_type(l, 2) == TNumber)
            {
                // The element type steers the conversion of the Lua value: int[] and List<int>
                // both give int, and a non-generic list gives object. For generic lists the first
                // type argument is taken.
                var element = list.GetType().IsArray ? list.GetType().GetElementType()! :
                    list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);
                // The index is used as the CLR counts, so 0 is the first element. An index outside
                // the list throws and is raised in the script; assignment does not grow the list.
                list[(int)ClrBridge.ReadInt64(l, 2)] = bridge.ToClr(l, 3, element);
                return 0;
            }
            throw new ScriptBindingException($"{b.Type.Name} cannot be indexed with {ClrBridge.Describe(l, 2)}");
        }
        catch (Exception e) { return LuaVm.RaiseLater(l, vm, e); }
    }

    /// <summary>
    /// Reads a member of the object in slot 1. Method groups must not come here: they are cached as
    /// functions, and the cast below would reject them.
    /// </summary>
    private static int GetMember(ClrBridge bridge, IntPtr l, BoundMember m)
    {
        if (m is ValueMember v) return bridge.Get(v, l, 1);
        var ev = (EventMember)m;
        bridge.PushObject(l, new ScriptEvent(bridge.TargetOf(l, 1, ev.Info.DeclaringType!), ev.Info));
        return 1;
    }

    // A name seen for the first time on this type: resolve it, remember the answer, answer.
    private static int ResolveIndex(LuaVm vm, ClrBridge bridge, IntPtr l, TypeBinding b)
    {
        // Indexer results depend on the object and its current content, while the cache is kept
        // per type, so nothing is stored on this path.
        if (lua_type(l, 2) != TString)
        {
            b.ThrowIfRefused();
            var target = bridge.TargetOf(l, 1, b.Type);
            if (!bridge.TryIndex(target, bridge.ToNatural(l, 2), out var value)) return 0;
            bridge.Push(l, value);
            return 1;
        }
        var m = bridge.ResolveInstance(b, LuaApi.ToString(l, 2)!);
        // lua_rawset expects the key below the value, so the key goes on first and each branch
        // then pushes exactly one value.
        lua_pushvalue(l, 2);
        switch (m)
        {
            case MethodGroup g:
                vm.PushDirectClosure(l, g);
                lua_rawset(l, UpvalueIndex(2));
                // lua_rawset popped the closure along with the key, so it is read back from the
                // cache to become the result.
                lua_pushvalue(l, 2);
                lua_rawget(l, UpvalueIndex(2));
                return 1;
            case ValueMember or EventMember:
                lua_pushinteger(l, m.Id);
                lua_rawset(l, UpvalueIndex(2));
                return GetMember(bridge, l, m);
            default:
                // False marks a name known to be absent. A nil could not be kept in a Lua table,
                // and the name would be resolved anew on every read.
                lua_pushboolean(l, 0);
                lua_rawset(l, UpvalueIndex(2));
                return 0;
        }
    }

    /// <summary>
    /// Slot 1 is the delegate and its arguments start at slot 2. Invoke is resolved on the
    /// delegate's runtime type, so overload handling and argument conversion are those of an
    /// ordinary method call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Invoke(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            var bridge = vm.Bridge;
            var target = bridge.ToNatural(l, 1);
            if (target is not Delegate d) throw new ScriptBindingException($"attempt to call a {target?.GetType().Name ?? "nil"} value");
            var g = (MethodGroup)bridge.ResolveInstance(bridge.Binding(d.GetType()), "Invoke")!;
            return bridge.Call(g, l, 2);
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Collect(IntPtr l)
    {
        try
        {
            var h = ClrBridge.HeaderAt(l, 1);
            // Only a header of kind 0 has its handle given back to the bridge; other userdata, and
            // values without a header, are left alone.
            if (h != null && h->Kind == 0) LuaVm.FromUpvalue(l).Bridge.Drop(h->Handle);
        }
        catch (Exception e) { Console.Error.WriteLine("LuaCallbacks.Collect: " + e.Message); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ToText(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            // Nil in slot 1 asks for the text of a type rather than an object, with the binding id
            // in slot 2. A.Outer+Inner gives CS.A.Outer.Inner.
            if (lua_type(l, 1) == TNil)
            {
                var b = vm.Bridge.BindingById((int)lua_tointegerx(l, 2, null));
                LuaApi.PushString(l, "CS." + (b.Type.FullName ?? b.Type.Name).Replace('+', '.'));
                return 1;
            }
            LuaApi.PushString(l, vm.Bridge.ToNatural(l, 1)?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>
    /// Always answers with a boolean. An exception, for instance from a type's own Equals, is
    /// written to the error stream and the values count as different.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Equal(IntPtr l)
    {
        bool same = false;
        try
        {
            var bridge = LuaVm.FromUpvalue(l).Bridge;
            var a = bridge.ToNatural(l, 1);
            var b = bridge.ToNatural(l, 2);
            // The reference test also settles null against null. Two separately boxed structs fail
            // it and are compared by Equals.
            same = ReferenceEquals(a, b) || (a != null && a.Equals(b));
        }
        catch (Exception e) { Console.Error.WriteLine("LuaCallbacks.Equal: " + e.Message); }
        lua_pushboolean(l, same ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// A type wins over a namespace of the same name. A type answers KindMethod plus its class
    /// table, a namespace KindMember alone, and an unknown name nothing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Lookup(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            string name = LuaApi.ToString(l, 1) ?? "";
            var type = ClrTypeIndex.FindType(name);
            if (type != null)
            {
                if (vm.Config.RefusalOf(type) is { } refused) throw new ScriptBindingException(refused);
                lua_pushinteger(l, KindMethod);
                vm.PushClassTable(l, type);
                return 2;
            }
            if (ClrTypeIndex.IsNamespace(name))
            {
                lua_pushinteger(l, KindMember);
                return 1;
            }
            return 0;
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Write(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            vm.Output.WriteLine(LuaApi.ToString(l, 1) ?? "");
            return 0;
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>
    /// Follows the convention of Lua's package searchers: a string result explains why the module
    /// was not found, while a function plus an extra value is the loader and its argument.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Search(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            string name = LuaApi.ToString(l, 1) ?? "";
            var loader = vm.ModuleLoader;
            byte[]? bytes = loader?.Invoke(name);
            if (bytes == null)
            {
                LuaApi.PushString(l, $"no module '{name}' in the host loader");
                return 1;
            }
            // LoadChunk has to leave the compiled function on the stack, because the name pushed
            // after it makes up the two results. A module that exists but does not load throws, so
            // it is not mistaken for a missing one. The leading @ tells Lua to show the name as a
            // file name in messages.
            if (!vm.LoadChunk(l, bytes, "@" + name, out string? error))
                throw new ScriptBindingException(error ?? "chunk failed to load");
            LuaApi.PushString(l, name);
            return 2;
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>path(name): the full path when the VM's file rules allow it, else nil.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int AllowedPath(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            // A value that is not a string skips the file rules and gives nil, the same answer as
            // a path they turn down.
            string? full = lua_type(l, 1) == 4 /* LUA_TSTRING */ ? vm.Files.Resolve(LuaApi.ToString(l, 1) ?? "") : null;
            if (full == null) lua_pushnil(l);
            else LuaApi.PushString(l, full);
            return 1;
        }
        catch (Exception e) { return LuaVm.Fail(l, e); }
    }

    /// <summary>
    /// Returns the number from CheckBudget, followed by a message only when there is one. If the
    /// check itself throws, the error goes to the error stream and the script receives 0 with no
    /// message.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Over(IntPtr l)
    {
        try
        {
            var vm = LuaVm.FromUpvalue(l);
            int k = vm.CheckBudget(lua_toboolean(l, 1) != 0, out string? message);
            lua_pushinteger(l, k);
            if (message == null) return 1;
            LuaApi.PushString(l, message);
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("LuaCallbacks.Over: " + e.Message);
            lua_pushinteger(l, 0);
            return 1;
        }
    }

    /// <summary>
    /// A method group called straight from Lua. A compiled single overload given exactly its arguments
    /// runs at once; anything else goes through overload selection. Failures raise through the hook.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int CallDirect(IntPtr l)
    {
        LuaVm? vm = null;
        try
        {
            long key = lua_tointegerx(l, UpvalueIndex(1), null);
            vm = LuaVm.FromId((int)(key >> 32));
            var bridge = vm.Bridge;
            // Here the lower half of the key is a member id, not a binding id. The cast is
            // unchecked, so the closure's key must be built from a method group's id.
            var g = Unsafe.As<MethodGroup>(bridge.Members[(int)(uint)key]);
            var o = g.Single;
            // Arguments start at slot 1 for static methods and at slot 2 for instance methods,
            // where slot 1 is the object: obj:Move(3, 4) has a stack top of 3 with its arguments
            // in slots 2 and 3. A missing or extra argument changes the top and sends the call to
            // bridge.Call.
            if (o != null && o.Fast != null && lua_gettop(l) == g.DirectArity) return o.Fast(bridge, l, g.IsStatic ? 1 : 2);
            return bridge.Call(g, l, g.IsStatic ? 1 : 2);
        }
        catch (Exception e) { return LuaVm.RaiseLater(l, vm, e); }
    }

    /// <summary>
    /// Fetches the message of a raise waiting on the VM. No result means none is pending, and an
    /// exception while fetching it gives that same answer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int TakePendingRaise(IntPtr l)
    {
        try
        {
            var m = LuaVm.FromUpvalue(l).TakePendingRaise();
            if (m == null) return 0;
            LuaApi.PushString(l, m);
            return 1;
        }
        catch (Exception) { return 0; }
    }
}
