using System.Runtime.CompilerServices;
using static Kovel.Scripting.Lpeg.LuaNative;

namespace Kovel.Scripting.Lpeg;

/// <summary>A rule name that is a table, function, userdata or thread: equal when it is the same Lua object.</summary>
internal readonly record struct LuaIdentity(IntPtr Pointer, string TypeName);

/// <summary>Reads a grammar table (rules by key, initial rule named or given in entry 1) into a closed grammar.</summary>
internal static unsafe class GrammarBuilder
{
    /// <summary>
    /// The rule name a non-nil Lua value stands for: a string, an integral number as long, other numbers as
    /// double, a boolean, or the identity of any other value.
    /// </summary>
    public static object RuleKey(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TString:
                {
                    nuint len;
                    byte* p = lua_tolstring(L, idx, &len);
                    return System.Text.Encoding.UTF8.GetString(p, (int)len);
                }
            case TNumber:
                {
                    if (lua_isinteger(L, idx) != 0)
                    {
                        return lua_tointegerx(L, idx, null);
                    }
                    double d = lua_tonumberx(L, idx, null);
                    return d == Math.Floor(d) && Math.Abs(d) < 9.2e18 ? (object)(long)d : d;
                }
            case TBoolean:
                return lua_toboolean(L, idx) != 0;
            default:
                return new LuaIdentity(lua_topointer(L, idx), TypeName(L, idx));
        }
    }

    public static PatternNode FromTable(IntPtr L, int table, out int constants)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        lua_checkstack(L, 8);
        table = AbsIndex(L, table);
        object startKey;
        lua_rawgeti(L, table, 1);
        bool startByName = lua_type(L, -1) is TString or TNumber;
        if (startByName)
        {
            startKey = RuleKey(L, -1);
        }
        else if (lua_type(L, -1) == TNil)
        {
            throw new LpegException("grammar has no initial rule");
        }
        else
        {
            startKey = 1L;
        }
        lua_settop(L, -2);

        var keys = new List<object>();
        var bodies = new List<PatternNode>();
        lua_pushnil(L);
        int merged = lua_gettop(L);
        int mergedConstants = 0;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            int keyIndex = lua_gettop(L) - 1;
            object key = RuleKey(L, keyIndex);
            if (startByName && key is long one && one == 1)
            {
                lua_settop(L, keyIndex);
                continue;
            }
            PatternNode body = ToRule(L, keyIndex + 1, key, key.Equals(startKey), out int ruleConstants);
            int combined = LpegModule.MergeConstants(L, mergedConstants, ruleConstants);
            if (combined != 0)
            {
                lua_copy(L, combined, merged);
                mergedConstants = merged;
            }
            keys.Add(key);
            bodies.Add(body);
            lua_settop(L, keyIndex);
        }
        int start = -1;
        for (int i = 0; i < keys.Count && start < 0; i++)
        {
            if (keys[i].Equals(startKey))
            {
                start = i;
            }
        }
        if (start < 0)
        {
            throw new LpegException("grammar has no initial rule");
        }
        if (start != 0)
        {
            (keys[0], keys[start]) = (keys[start], keys[0]);
            (bodies[0], bodies[start]) = (bodies[start], bodies[0]);
        }
        constants = mergedConstants;
        return PatternBuilder.Grammar(keys, bodies, 0);
    }

    // Rules are patterns or values P converts (strings, numbers, booleans, functions); a table is not a rule.
    private static PatternNode ToRule(IntPtr L, int idx, object key, bool initial, out int constants)
    {
        int t = lua_type(L, idx);
        if (t == TTable || (t == TUserData && LpegModule.ReadPattern(L, idx) == null) || t is not (TUserData or TString or TNumber or TBoolean or TFunction or TTable))
        {
            throw new LpegException($"{(initial ? "initial rule" : "rule")} '{PatternBuilder.RuleName(key)}' is not a pattern");
        }
        return LpegModule.ToPattern(L, idx, "P", 1, out constants);
    }
}
