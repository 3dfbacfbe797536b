/*
 * Turns shader asset text into a Shader. Parse walks the lines once: a line starting with '@' is a
 * directive that changes what is being built, and other text is appended to the GLSL section that
 * is open. Tags, state and sources arrive over many lines, so they gather in mutable drafts; after
 * the last line these are checked and become ShaderPass and SubShader objects. The helpers throw
 * FormatException without a position, and Parse adds the source name and line number.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kovel.Rendering;

/// <summary>
/// Reads the shader asset format: GLSL with directive lines that start with '@'.
/// <code>
/// @shader Kovel/Unlit
/// @property _Color color 1 1 1 1
/// @property _MainTex texture white
/// @multi_compile _ FOG_ON
/// @subshader                  (optional; the first sub-shader is implicit)
/// @tags RenderType=Opaque Queue=Geometry
/// @blend SrcAlpha OneMinusSrcAlpha | off | [_SrcBlend] [_DstBlend]
/// @zwrite on|off|[_ZWrite]   @ztest lequal|always|...   @cull back|front|off   @colormask RGBA|0
/// @stencil ref 1 comp always pass replace fail keep zfail keep readmask 255 writemask 255
/// @pass Forward               (then @tags / state lines apply to the pass)
/// @common  @vertex  @fragment (GLSL sections; common is shared by both stages)
/// </code>
/// State and tags written before the first pass of a sub-shader are that sub-shader's defaults.
/// </summary>
internal static class ShaderParser
{
    /// <summary>
    /// Collects one pass while its lines are read; ShaderPass takes finished sources in its
    /// constructor, so the text has to gather here first.
    /// </summary>
    private sealed class PassDraft
    {
        public string Name = "";
        public Dictionary<string, string> Tags = new(StringComparer.Ordinal);
        public RenderState State = new();
        public StringBuilder Common = new(), Vertex = new(), Fragment = new();
    }

    private sealed class SubDraft
    {
        public Dictionary<string, string> Tags = new(StringComparer.Ordinal);
        public RenderState State = new();
        public StringBuilder Common = new();
        public List<PassDraft> Passes = new();
    }

    public static Shader Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? name = null;
        var properties = new List<ShaderProperty>();
        var keywords = new List<string>();
        var groups = new List<int[]>();
        var shaderCommon = new StringBuilder();
        var subs = new List<SubDraft> { new() };
        SubDraft sub = subs[0];
        PassDraft? pass = null;
        // Text ahead of any section directive lands in the shader-wide common code; null means no
        // section is open and GLSL is refused.
        StringBuilder? section = shaderCommon;
        int lineNo = 0;

        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            string line = rawLine.TrimEnd('\r');
            string trimmed = line.Trim();
            if (!trimmed.StartsWith('@'))
            {
                if (section == null)
                {
                    if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;
                    throw Error(source, lineNo, "GLSL text outside a @common, @vertex or @fragment section");
                }
                section.Append(line).Append('\n');
                continue;
            }
            var parts = trimmed[1..].Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            string directive = parts.Length > 0 ? parts[0].ToLowerInvariant() : "";
            string[] args = parts.Length > 1 ? parts[1..] : [];
            RenderState state = pass?.State ?? sub.State;
            try
            {
                switch (directive)
                {
                    case "shader":
                        name = trimmed[(trimmed.IndexOf(' ') + 1)..].Trim().Trim('"');
                        break;
                    case "property":
                        properties.Add(ParseProperty(args));
                        break;
                    case "multi_compile":
                    case "shader_feature":
                        var options = directive == "shader_feature" && !args.Contains("_") ? ["_", .. args] : args;
                        if (options.Length == 0) throw new FormatException("a keyword group needs at least one keyword");
                        groups.Add(options.Select(k => k == "_" ? -1 : AddKeyword(keywords, k)).ToArray());
                        break;
                    case "subshader":
                        if (sub.Passes.Count > 0 || subs.Count > 1 || sub.Tags.Count > 0) { sub = new SubDraft(); subs.Add(sub); }
                        pass = null;
                        section = null;
                        break;
                    case "pass":
                        // The state is cloned and the tags copied, so what this pass sets later
                        // overrides the defaults without changing them for its siblings.
                        pass = new PassDraft { Name = args.Length > 0 ? string.Join(' ', args) : "", State = sub.State.Clone() };
                        foreach (var kv in sub.Tags) pass.Tags.TryAdd(kv.Key, kv.Value);
                        sub.Passes.Add(pass);
                        section = null;
                        break;
                    case "tags":
                        var tags = pass?.Tags ?? sub.Tags;
                        foreach (var a in args)
                        {
                            int eq = a.IndexOf('=');
                            if (eq <= 0) throw new FormatException($"tag '{a}' is not Name=Value");
                            tags[a[..eq]] = a[(eq + 1)..].Trim('"');
                        }
                        break;
                    case "blend": ParseBlend(state, args); break;
                    // A bracketed property carries 1 as its fallback here, where the other states
                    // carry 0.
                    case "zwrite": state.ZWrite = ParseValue(args, 0, v => v.ToLowerInvariant() switch { "on" => 1, "off" => 0, _ => throw new FormatException($"zwrite '{v}'") }, 1); break;
                    case "ztest": state.ZTest = ParseValue(args, 0, v => (int)ParseCompare(v)); break;
                    case "cull": state.Cull = ParseValue(args, 0, v => (int)Enum.Parse<CullMode>(v, true)); break;
                    case "colormask": state.ColorMask = ParseColorMask(args); break;
                    case "stencil": ParseStencil(state, args); break;
                    case "common":
                        section = pass?.Common ?? (subs.Count == 1 && sub.Passes.Count == 0 ? shaderCommon : sub.Common);
                        break;
                    case "vertex":
                    case "fragment":
                        if (pass == null) throw new FormatException($"@{directive} outside a @pass");
                        section = directive == "vertex" ? pass.Vertex : pass.Fragment;
                        break;
                    default:
                        throw new FormatException($"unknown directive '@{directive}'");
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
            {
                throw Error(source, lineNo, e.Message);
            }
        }
        if (string.IsNullOrWhiteSpace(name)) throw Error(source, 1, "missing '@shader Name'");
        // Variant masks are a ulong with one bit per keyword index. A 65th keyword would have
        // index 64, and C# evaluates 1UL << 64 as 1UL << 0, so it would be confused with the
        // first.
        if (keywords.Count > 64) throw Error(source, 1, "more than 64 keywords");

        // Each ShaderPass keeps a reference to its shader, so the shader is made first with an
        // empty list and gets its sub-shaders through Attach at the end.
        var shader = new Shader(name, properties, new List<SubShader>(), keywords, groups) { Name = name };
        var built = new List<SubShader>();
        foreach (var s in subs)
        {
            if (s.Passes.Count == 0) throw Error(source, lineNo, "a sub-shader without passes");
            var passes = new List<ShaderPass>();
            foreach (var p in s.Passes)
            {
                if (p.Vertex.Length == 0 || p.Fragment.Length == 0) throw Error(source, lineNo, $"pass '{p.Name}' needs @vertex and @fragment");
                // Runs from the widest scope to the narrowest because GLSL needs declarations
                // before use: pass code can call shader-wide functions. Both stages receive this
                // same text ahead of their own.
                string common = shaderCommon.ToString() + s.Common + p.Common;
                passes.Add(new ShaderPass(shader, p.Name, p.Tags, p.State, common + p.Vertex, common + p.Fragment));
            }
            built.Add(new SubShader(s.Tags, passes));
        }
        shader.Attach(built);
        return shader;
    }

    private static FormatException Error(string source, int line, string message) => new($"{source}({line}): {message}");

    /// <summary>
    /// Gives the keyword's index, adding it when new. A keyword named in two groups keeps one index
    /// and so one mask bit: after FOG_ON and LIT, FOG_ON again gives 0 and a new name gives 2.
    /// </summary>
    private static int AddKeyword(List<string> keywords, string k)
    {
        if (!IsIdentifier(k)) throw new FormatException($"keyword '{k}' is not an identifier");
        int i = keywords.IndexOf(k);
        if (i >= 0) return i;
        keywords.Add(k);
        return keywords.Count - 1;
    }

    /// <summary>
    /// ASCII only, with no digit first: '_MainTex' passes, '2D' and 'a-b' do not.
    /// </summary>
    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Arguments are name, type, then defaults from index 2 on. Omitted colour channels become 1
    /// and omitted vector components 0, so 'color 1 0 0' gives (1, 0, 0, 1).
    /// </summary>
    private static ShaderProperty ParseProperty(string[] a)
    {
        if (a.Length < 2) throw new FormatException("@property needs a name and a type");
        if (!IsIdentifier(a[0])) throw new FormatException($"property name '{a[0]}' is not an identifier");
        // Trimming lets '(1, 0.5, 0, 1)' work, since splitting at spaces leaves pieces such as
        // '(1,' and '1)'; the invariant culture keeps '.' as the decimal point on every machine.
        float F(int i, float d) => a.Length > i ? float.Parse(a[i].Trim('(', ')', ','), CultureInfo.InvariantCulture) : d;
        return a[1].ToLowerInvariant() switch
        {
            "float" or "range" => new ShaderProperty(a[0], ShaderPropertyType.Float, new Vector4(F(2, 0), 0, 0, 0), ""),
            "int" => new ShaderProperty(a[0], ShaderPropertyType.Int, new Vector4(F(2, 0), 0, 0, 0), ""),
            "color" => new ShaderProperty(a[0], ShaderPropertyType.Color, new Vector4(F(2, 1), F(3, 1), F(4, 1), F(5, 1)), ""),
            "vector" => new ShaderProperty(a[0], ShaderPropertyType.Vector, new Vector4(F(2, 0), F(3, 0), F(4, 0), F(5, 0)), ""),
            "matrix" => new ShaderProperty(a[0], ShaderPropertyType.Matrix, default, ""),
            "texture" or "2d" => new ShaderProperty(a[0], ShaderPropertyType.Texture, default, a.Length > 2 ? a[2].Trim('"').ToLowerInvariant() : "white"),
            _ => throw new FormatException($"unknown property type '{a[1]}'"),
        };
    }

    /// <summary>
    /// Reads a literal through parse, or a property reference in brackets: '[_ZWrite]' becomes a
    /// value tied to _ZWrite with the given fallback, and parse is not run.
    /// </summary>
    private static StateValue ParseValue(string[] a, int i, Func<string, int> parse, int fallback = 0)
    {
        if (a.Length <= i) throw new FormatException("missing value");
        string v = a[i];
        if (v.StartsWith('[') && v.EndsWith(']')) return StateValue.FromProperty(v[1..^1], fallback);
        return parse(v);
    }

    /// <summary>
    /// 'off' only clears the flag and leaves the factors as they were. Two factors serve colour and
    /// alpha alike; with four, the last two are for alpha.
    /// </summary>
    private static void ParseBlend(RenderState s, string[] a)
    {
        if (a.Length == 1 && a[0].Equals("off", StringComparison.OrdinalIgnoreCase)) { s.BlendEnabled = false; return; }
        if (a.Length != 2 && a.Length != 4) throw new FormatException("@blend takes 'off', two factors or four factors");
        s.BlendEnabled = true;
        s.SrcBlend = ParseValue(a, 0, ParseFactor);
        s.DstBlend = ParseValue(a, 1, ParseFactor);
        s.SrcBlendAlpha = a.Length == 4 ? ParseValue(a, 2, ParseFactor) : s.SrcBlend;
        s.DstBlendAlpha = a.Length == 4 ? ParseValue(a, 3, ParseFactor) : s.DstBlend;
    }

    /// <summary>
    /// Dropping a trailing comma lets four factors be written as two pairs, as in 'One Zero, One
    /// One'.
    /// </summary>
    private static int ParseFactor(string v) => (int)Enum.Parse<BlendFactor>(v.TrimEnd(','), true);

    private static CompareFunction ParseCompare(string v) => v.ToLowerInvariant() switch
    {
        "less" => CompareFunction.Less,
        "lequal" or "lessequal" => CompareFunction.LessEqual,
        "equal" => CompareFunction.Equal,
        "gequal" or "greaterequal" => CompareFunction.GreaterEqual,
        "greater" => CompareFunction.Greater,
        "notequal" => CompareFunction.NotEqual,
        "always" or "off" => CompareFunction.Always,
        "never" => CompareFunction.Never,
        _ => throw new FormatException($"unknown comparison '{v}'"),
    };

    /// <summary>
    /// Letters may come in any order and repeat, since each one ORs in its bit: 'RGA' gives Red,
    /// Green and Alpha.
    /// </summary>
    private static ColorWriteMask ParseColorMask(string[] a)
    {
        if (a.Length != 1) throw new FormatException("@colormask takes one value");
        if (a[0] == "0") return ColorWriteMask.None;
        var m = ColorWriteMask.None;
        foreach (char c in a[0].ToUpperInvariant())
            m |= c switch
            {
                'R' => ColorWriteMask.Red,
                'G' => ColorWriteMask.Green,
                'B' => ColorWriteMask.Blue,
                'A' => ColorWriteMask.Alpha,
                _ => throw new FormatException($"colour mask '{a[0]}'"),
            };
        return m;
    }

    /// <summary>
    /// Turns the stencil on even without pairs; settings not named keep their earlier value, such
    /// as one cloned from the sub-shader. Only 'ref' may name a property in brackets. The even
    /// count makes a[i + 1] valid for each pair.
    /// </summary>
    private static void ParseStencil(RenderState s, string[] a)
    {
        if (a.Length % 2 != 0) throw new FormatException("@stencil takes name/value pairs");
        s.StencilEnabled = true;
        for (int i = 0; i < a.Length; i += 2)
        {
            string v = a[i + 1];
            switch (a[i].ToLowerInvariant())
            {
                case "ref": s.StencilRef = ParseValue(a, i + 1, x => int.Parse(x, CultureInfo.InvariantCulture)); break;
                case "readmask": s.StencilReadMask = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "writemask": s.StencilWriteMask = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "comp": s.StencilComp = ParseCompare(v); break;
                case "pass": s.StencilPass = ParseStencilOp(v); break;
                case "fail": s.StencilFail = ParseStencilOp(v); break;
                case "zfail": s.StencilZFail = ParseStencilOp(v); break;
                default: throw new FormatException($"unknown stencil setting '{a[i]}'");
            }
        }
    }

    /// <summary>
    /// The 'sat' forms stop at the limit of the stencil range, while the 'wrap' forms go round it.
    /// </summary>
    private static StencilOp ParseStencilOp(string v) => v.ToLowerInvariant() switch
    {
        "keep" => StencilOp.Keep,
        "zero" => StencilOp.Zero,
        "replace" => StencilOp.Replace,
        "incrsat" => StencilOp.IncrementSaturate,
        "decrsat" => StencilOp.DecrementSaturate,
        "invert" => StencilOp.Invert,
        "incrwrap" => StencilOp.IncrementWrap,
        "decrwrap" => StencilOp.DecrementWrap,
        _ => throw new FormatException($"unknown stencil operation '{v}'"),
    };
}
