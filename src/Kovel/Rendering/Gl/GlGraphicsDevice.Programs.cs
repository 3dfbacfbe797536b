/*
 * Turns shader variants into linked GL programs and feeds each program its uniform values before a
 * draw. EnsureProgram assembles a variant's sources, compiles and links them, and stores either
 * the program or the error text on the variant, so the work happens once. Introspect then lists
 * the active uniforms and gives 2D and cube samplers a fixed texture unit. For each draw,
 * BindUniforms walks that list and uploads to the program in use, so UseProgram has to come first.
 * BindArray, IntVector, Put3 and Matrix lay the values out for GL.
 */
using System.Numerics;
using System.Text;
using static Kovel.Rendering.GlApi;

namespace Kovel.Rendering;

/// <summary>Programs: compiling variants, finding their uniforms and binding values to them per draw.</summary>
public sealed unsafe partial class GlGraphicsDevice
{
    /// <summary>
    /// The stack buffer in BindArray holds this many floats, which is 64 elements at 16 floats
    /// each. The limit of 64 applies to all element types, so a plain float array is also filled
    /// for at most 64 elements.
    /// </summary>
    private const int MaxArrayFloats = 1024;

    /// <summary>Off the owner thread nothing is compiled: the answer is what is known so far.</summary>
    public bool CompileVariant(ShaderVariant variant)
    {
        if (Environment.CurrentManagedThreadId != _ownerThread) return variant.Error == null;
        // Building a program changes GL bindings, so geometry still waiting in rlgl's batch is
        // drawn first.
        FlushImmediate();
        return EnsureProgram(variant) != null;
    }

    /// <summary>
    /// A finished program or a recorded error on the variant answers at once, so a failed variant
    /// is neither compiled nor logged again while its Error stays set. Null tells the caller to
    /// skip the draw.
    /// </summary>
    private GlProgram? EnsureProgram(ShaderVariant variant)
    {
        if (variant.DeviceHandle is GlProgram p) return p;
        if (variant.Error != null) return null;
        Stats.VariantsCompiled++;
        // Each keyword becomes one line, for example "#define LIGHTMAP_ON 1". The lines follow
        // #version, which GLSL requires ahead of other code, and precede the prelude, so the pass
        // source can test them.
        string defines = string.Concat(variant.Keywords.Select(k => "#define " + k + " 1\n"));
        string vs = "#version 330 core\n" + defines + VertexInputs + Prelude + "#line 1\n" + variant.Pass.VertexSource;
        string fs = "#version 330 core\n" + defines + Prelude + "#line 1\n" + variant.Pass.FragmentSource;
        uint v = Compile(VertexShader, vs, out string? error);
        uint f = error == null ? Compile(FragmentShader, fs, out error) : 0;
        if (error != null)
        {
            if (v != 0) DeleteShader(v);
            Fail(variant, error);
            return null;
        }
        uint prog = CreateProgram();
        AttachShader(prog, v);
        AttachShader(prog, f);
        LinkProgram(prog);
        // Attached shaders are only marked for deletion here; GL frees them together with the
        // program.
        DeleteShader(v);
        DeleteShader(f);
        int ok;
        GetProgram(prog, LinkStatus, &ok);
        if (ok == 0)
        {
            Fail(variant, InfoLog(prog, true));
            DeleteProgram(prog);
            return null;
        }
        p = new GlProgram { Id = prog, Uniforms = Introspect(prog) };
        variant.DeviceHandle = p;
        CheckGl("EnsureProgram");
        return p;
    }

    private static void Fail(ShaderVariant variant, string error)
    {
        variant.Error = error;
        Log.Error($"GlGraphicsDevice.EnsureProgram: shader '{variant.Pass.Shader.Name}' pass '{variant.Pass.Name}' [{variant}] failed: {error}");
    }

    private GlUniform[] Introspect(uint prog)
    {
        int count;
        GetProgram(prog, ActiveUniforms, &count);
        var list = new List<GlUniform>();
        byte* name = stackalloc byte[256];
        int unit = 0;
        // Uniform1 writes to the program in use, so this one has to be bound before the sampler
        // units are assigned below.
        _gl.UseProgram(prog);
        for (uint i = 0; i < count; i++)
        {
            int len, size, type;
            GetActiveUniform(prog, i, 256, &len, &size, &type, name);
            string n = Encoding.ASCII.GetString(name, len);
            // An array reports its first element's name; the location of "[0]" addresses the whole array.
            if (n.EndsWith("[0]", StringComparison.Ordinal)) n = n[..^3];
            else if (n.Contains('[')) continue;
            // The buffer still holds the name as GL reported it, while n may be shortened:
            // "weights[0]" is looked up unchanged but gets the property id of "weights". A name
            // such as "lights[0].color" was skipped above.
            int loc = GetUniformLocation(prog, name);
            if (loc < 0) continue;
            var u = new GlUniform { Location = loc, Type = type, Count = Math.Max(1, size), PropertyId = Shader.PropertyToId(n), ScaleOffsetOf = -1 };
            u.Builtin = n switch
            {
                "k_ObjectToWorld" => GlBuiltin.ObjectToWorld,
                "k_WorldToObject" => GlBuiltin.WorldToObject,
                "k_MatrixMVP" => GlBuiltin.MatrixMvp,
                "k_MatrixMV" => GlBuiltin.MatrixMv,
                "k_LightmapST" => GlBuiltin.LightmapSt,
                "k_Lightmap" => GlBuiltin.Lightmap,
                _ => GlBuiltin.None,
            };
            // A vec4 named after a texture carries its tiling and offset: "_MainTex_ST" gets the
            // property id of "_MainTex" here, and BindUniforms then reads the value from that
            // texture property.
            if (u.Builtin == GlBuiltin.None && n.EndsWith("_ST", StringComparison.Ordinal) && type == FloatVec4) u.ScaleOffsetOf = Shader.PropertyToId(n[..^3]);
            if (type is Sampler2D or SamplerCube)
            {
                // Units count up from 0 in the order GL reports the samplers. The program
                // remembers its unit numbers, so a draw only has to bind textures to them.
                u.Unit = unit++;
                Uniform1(loc, u.Unit);
            }
            list.Add(u);
        }
        // The draw that asked for this program binds it (and counts the switch).
        _gl.UseProgram(0);
        return list.ToArray();
    }

    /// <summary>
    /// On failure the shader object is already deleted, 0 is returned and error names the stage; on
    /// success error is null. Passing the byte length means that the source needs no terminating
    /// zero, and ShaderSource copies the text, so pinning it for the call is enough.
    /// </summary>
    private static uint Compile(int stage, string source, out string? error)
    {
        uint s = CreateShader(stage);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            int len = bytes.Length;
            ShaderSource(s, 1, &ptr, &len);
        }
        CompileShader(s);
        int ok;
        GetShader(s, CompileStatus, &ok);
        if (ok != 0) { error = null; return s; }
        error = (stage == VertexShader ? "vertex: " : "fragment: ") + InfoLog(s, false);
        DeleteShader(s);
        return 0;
    }

    private static string InfoLog(uint obj, bool program)
    {
        int len;
        if (program) GetProgram(obj, InfoLogLength, &len); else GetShader(obj, InfoLogLength, &len);
        if (len <= 0) return "(no message)";
        // The reported length counts the terminating zero. The second call overwrites len with the
        // number of characters written, without that zero, so the string ends before it.
        var buf = new byte[len];
        fixed (byte* b = buf)
        {
            if (program) GetProgramInfoLog(obj, len, &len, b); else GetShaderInfoLog(obj, len, &len, b);
        }
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, len)).Trim();
    }

    /// <summary>
    /// Looks a property up in the block, then in the material, then takes the shader's declared
    /// default; Shader.Globals is asked only when the shader does not declare the property. A
    /// uniform is uploaded even when nothing sets it, because GL keeps uniform values in the
    /// program and an earlier draw's value would otherwise remain.
    /// </summary>
    private void BindUniforms(GlProgram program, Material material, MaterialPropertyBlock? block, in Matrix4x4 model, int lightmapIndex, Vector4 lightmapSt)
    {
        var uniforms = program.Uniforms;
        var shader = material.Shader;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref var u = ref uniforms[i];
            switch (u.Builtin)
            {
                case GlBuiltin.ObjectToWorld: Matrix(u.Location, model); continue;
                case GlBuiltin.WorldToObject: Matrix4x4.Invert(model, out var inv); Matrix(u.Location, inv); continue;
                // Vectors are rows here, so the model matrix stands on the left and is applied
                // first.
                case GlBuiltin.MatrixMvp: Matrix(u.Location, model * _viewProjection); continue;
                case GlBuiltin.MatrixMv: Matrix(u.Location, model * _view); continue;
                case GlBuiltin.LightmapSt: Uniform4(u.Location, lightmapSt.X, lightmapSt.Y, lightmapSt.Z, lightmapSt.W); continue;
                case GlBuiltin.Lightmap:
                    BindTexture(u.Unit, lightmapIndex >= 0 ? LightmapSettings.ColorAt(lightmapIndex) ?? (Texture)BuiltinTextures.White : BuiltinTextures.White);
                    continue;
            }
            if (u.ScaleOffsetOf >= 0)
            {
                // Starts from scale 1 and offset 0. A vector set in the block under the _ST name
                // wins, then the block's texture, then the material's texture.
                Vector4 st = new(1, 1, 0, 0);
                if (block != null && block.Sheet.TryGet(u.PropertyId, out var bst) && bst.Type != ShaderPropertyType.Texture) st = bst.Vector;
                else if (block != null && block.Sheet.TryGet(u.ScaleOffsetOf, out var bt) && bt.Type == ShaderPropertyType.Texture) st = bt.ScaleOffset;
                else if (material.Sheet.TryGet(u.ScaleOffsetOf, out var mt) && mt.Type == ShaderPropertyType.Texture) st = mt.ScaleOffset;
                Uniform4(u.Location, st.X, st.Y, st.Z, st.W);
                continue;
            }
            PropertyValue v = default;
            bool found = (block != null && block.Sheet.TryGet(u.PropertyId, out v)) || material.Sheet.TryGet(u.PropertyId, out v);
            ShaderProperty? decl = null;
            if (!found)
            {
                decl = shader.FindProperty(u.PropertyId);
                if (decl == null) found = Shader.Globals.TryGet(u.PropertyId, out v);
                else v = new PropertyValue { Type = decl.Type, Vector = decl.DefaultValue, Matrix = Matrix4x4.Identity };
            }
            if (u.Count > 1) { BindArray(u, v); continue; }
            switch (u.Type)
            {
                case GlApi.Float: Uniform1(u.Location, v.Vector.X); break;
                case FloatVec2: Uniform2(u.Location, v.Vector.X, v.Vector.Y); break;
                case FloatVec3: Uniform3(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z); break;
                case FloatVec4: Uniform4(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W); break;
                case Int:
                // The cast picks the integer overload and truncates toward zero, so 2.9 is sent as
                // 2 and 0.9 as 0, which a bool uniform reads as false.
                case Bool: Uniform1(u.Location, (int)v.Vector.X); break;
                case IntVec2 or IntVec3 or IntVec4 or BoolVec2 or BoolVec3 or BoolVec4:
                    {
                        int* iv = stackalloc int[4] { (int)v.Vector.X, (int)v.Vector.Y, (int)v.Vector.Z, (int)v.Vector.W };
                        IntVector(u.Type, u.Location, 1, iv);
                        break;
                    }
                case FloatMat4: Matrix(u.Location, v.Type == ShaderPropertyType.Matrix ? v.Matrix : Matrix4x4.Identity); break;
                case FloatMat3:
                    {
                        var m = v.Type == ShaderPropertyType.Matrix ? v.Matrix : Matrix4x4.Identity;
                        float* f = stackalloc float[9];
                        Put3(f, m);
                        UniformMatrix3(u.Location, 1, 0, f);
                        break;
                    }
                case Sampler2D:
                    {
                        var tex = v.Texture;
                        // decl is set only when neither block nor material held the property, so
                        // the default name is looked up again for a texture that was found but is
                        // destroyed or a cubemap.
                        if (tex is null || tex.IsDestroyed || tex is Cubemap) tex = BuiltinTextures.ForDefault(decl?.DefaultTexture ?? shader.FindProperty(u.PropertyId)?.DefaultTexture ?? "white");
                        BindTexture(u.Unit, tex);
                        break;
                    }
                case SamplerCube:
                    {
                        var tex = v.Texture as Cubemap;
                        // The cast above yields null for anything but a Cubemap, and this pattern
                        // rejects null as well as destroyed cubes, so both cases end at the
                        // default cube.
                        _gl.BindTexture(u.Unit, TextureCubeMap, EnsureCube(tex is { IsDestroyed: false } ? tex : DefaultCube));
                        break;
                    }
            }
        }
    }

    /// <summary>Every element of a uniform array, from the property's array (element 0 alone when it holds one value; missing ones zero).</summary>
    private static void BindArray(in GlUniform u, in PropertyValue v)
    {
        int n = Math.Min(u.Count, MaxArrayFloats / 16);
        // Sized for the widest element; narrower ones are packed without gaps from the start. A
        // vec3[5] with two vectors set fills floats 0 to 5, leaves 6 to 14 zero and uploads 15.
        float* f = stackalloc float[n * 16];
        new Span<float>(f, n * 16).Clear();
        var vectors = v.Vectors;
        var matrices = v.Matrices;
        int width = u.Type switch { GlApi.Float or Int or Bool => 1, FloatVec2 or IntVec2 or BoolVec2 => 2, FloatVec3 or IntVec3 or BoolVec3 => 3, FloatMat3 => 9, FloatMat4 => 16, _ => 4 };
        for (int e = 0; e < n; e++)
        {
            float* at = f + e * width;
            if (width >= 9)
            {
                var m = matrices != null ? (e < matrices.Length ? matrices[e] : default) : e == 0 && v.Type == ShaderPropertyType.Matrix ? v.Matrix : default;
                if (width == 16) *(Matrix4x4*)at = m; else Put3(at, m);
                continue;
            }
            var x = vectors != null ? (e < vectors.Length ? vectors[e] : default) : e == 0 ? v.Vector : default;
            for (int c = 0; c < width; c++) at[c] = x[c];
        }
        switch (u.Type)
        {
            case GlApi.Float: Uniform1v(u.Location, n, f); break;
            case FloatVec2: Uniform2v(u.Location, n, f); break;
            case FloatVec3: Uniform3v(u.Location, n, f); break;
            case FloatVec4: Uniform4v(u.Location, n, f); break;
            case FloatMat3: UniformMatrix3(u.Location, n, 0, f); break;
            case FloatMat4: UniformMatrix4(u.Location, n, 0, f); break;
            case Int or Bool or IntVec2 or IntVec3 or IntVec4 or BoolVec2 or BoolVec3 or BoolVec4:
                {
                    int* iv = stackalloc int[n * width];
                    for (int k = 0; k < n * width; k++) iv[k] = (int)f[k];
                    IntVector(u.Type, u.Location, n, iv);
                    break;
                }
        }
    }

    /// <summary>
    /// GL accepts the integer setters for bool uniforms too and takes nonzero as true, so int and
    /// bool types of the same width share a call.
    /// </summary>
    private static void IntVector(int type, int location, int count, int* v)
    {
        switch (type)
        {
            case Int or Bool: Uniform1iv(location, count, v); break;
            case IntVec2 or BoolVec2: Uniform2iv(location, count, v); break;
            case IntVec3 or BoolVec3: Uniform3iv(location, count, v); break;
            default: Uniform4iv(location, count, v); break;
        }
    }

    /// <summary>The upper-left 3x3 in the same element order as <see cref="Matrix"/> hands over a 4x4.</summary>
    private static void Put3(float* f, in Matrix4x4 m)
    {
        // Each row of three becomes one GLSL column, and the translation in M41 to M43 is left
        // out.
        f[0] = m.M11; f[1] = m.M12; f[2] = m.M13;
        f[3] = m.M21; f[4] = m.M22; f[5] = m.M23;
        f[6] = m.M31; f[7] = m.M32; f[8] = m.M33;
    }

    private static void Matrix(int location, in Matrix4x4 m)
    {
        // Row-vector matrices read column-major are exactly the column-vector matrices GLSL expects.
        var copy = m;
        UniformMatrix4(location, 1, 0, (float*)&copy);
    }
}
