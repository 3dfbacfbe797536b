/*
 * Filters redundant GL calls by keeping a shadow copy of each setting and comparing every request
 * with it. A setter that finds a difference records the new value, adds to Changes and forwards
 * the call to GlApi; otherwise it returns without touching GL. Single integer settings share
 * Differs, on/off switches reach it through Toggle, and grouped settings and object ids compare
 * their own fields. The copy is right only while GL changes go through here, so Invalidate,
 * ForgetProgram and Forget drop entries that may no longer match.
 */
using static Kovel.Rendering.GlApi;

namespace Kovel.Rendering;

/// <summary>
/// The GL state last applied, so a draw changes only what differs from the one before. Anything outside the
/// device that touches GL (rlgl's immediate batch, the window's frame calls) must be followed by
/// <see cref="Invalidate"/>, after which every setting is applied again.
/// </summary>
internal sealed class GlStateCache
{
    /// <summary>
    /// Negative, so it can't equal a stored 0 or 1 flag, a color mask, or a uint id widened to
    /// long.
    /// </summary>
    private const int Unknown = int.MinValue;
    private const int Units = 32;

    private int _cull, _depth, _stencil, _blend, _scissor;
    private int _cullMode, _frontFace, _depthFunc, _depthMask, _colorMask;
    private int _srcRgb, _dstRgb, _srcA, _dstA;
    private int _stencilFunc, _stencilRef, _stencilRead, _stencilWrite, _stencilFail, _stencilZFail, _stencilPass;
    /// <summary>
    /// Held as long so the full uint range of ids fits beside the negative Unknown.
    /// </summary>
    private long _program, _vao;
    private int _activeUnit;
    /// <summary>
    /// Two tables because GL keeps a separate binding per target on each unit: a 2D texture and a
    /// cube map can both be bound on unit 3.
    /// </summary>
    private readonly long[] _bound2D = new long[Units], _boundCube = new long[Units];

    /// <summary>GL calls the cache let through (a diagnostic of how much it saves).</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// Without this the fields would start at 0, and a first request for "off" or id 0 would be
    /// skipped as already applied.
    /// </summary>
    public GlStateCache() => Invalidate();

    /// <summary>
    /// Makes no GL call and leaves Changes alone; each setting is sent again only when next
    /// requested.
    /// </summary>
    public void Invalidate()
    {
        _cull = _depth = _stencil = _blend = _scissor = Unknown;
        _cullMode = _frontFace = _depthFunc = _depthMask = _colorMask = Unknown;
        _srcRgb = _dstRgb = _srcA = _dstA = Unknown;
        _stencilFunc = _stencilRef = _stencilRead = _stencilWrite = _stencilFail = _stencilZFail = _stencilPass = Unknown;
        _program = _vao = Unknown;
        _activeUnit = Unknown;
        Array.Fill(_bound2D, Unknown);
        Array.Fill(_boundCube, Unknown);
    }

    /// <summary>
    /// Records the value before GL has it, so a caller that gets true must issue the matching call.
    /// </summary>
    private bool Differs(ref int field, int value)
    {
        if (field == value) return false;
        field = value;
        Changes++;
        return true;
    }

    private void Toggle(ref int field, int cap, bool on)
    {
        if (!Differs(ref field, on ? 1 : 0)) return;
        if (on) Enable(cap); else Disable(cap);
    }

    public void CullFace(bool on) => Toggle(ref _cull, GlApi.CullFace, on);

    public void DepthTest(bool on) => Toggle(ref _depth, GlApi.DepthTest, on);

    public void StencilTest(bool on) => Toggle(ref _stencil, GlApi.StencilTest, on);

    public void Blend(bool on) => Toggle(ref _blend, GlApi.Blend, on);

    public void ScissorTest(bool on) => Toggle(ref _scissor, GlApi.ScissorTest, on);

    public void CullFaceMode(int mode)
    {
        if (Differs(ref _cullMode, mode)) GlApi.CullFaceMode(mode);
    }

    public void FrontFace(int mode)
    {
        if (Differs(ref _frontFace, mode)) GlApi.FrontFace(mode);
    }

    public void DepthFunc(int func)
    {
        if (Differs(ref _depthFunc, func)) GlApi.DepthFunc(func);
    }

    public void DepthMask(bool on)
    {
        if (Differs(ref _depthMask, on ? 1 : 0)) GlApi.DepthMask(on ? (byte)1 : (byte)0);
    }

    public void ColorMask(bool r, bool g, bool b, bool a)
    {
        // Packs the four flags into 0..15 so one compare covers them: red, green and blue without
        // alpha give 1 + 2 + 4 = 7.
        int bits = (r ? 1 : 0) | (g ? 2 : 0) | (b ? 4 : 0) | (a ? 8 : 0);
        if (Differs(ref _colorMask, bits)) GlApi.ColorMask(r ? (byte)1 : (byte)0, g ? (byte)1 : (byte)0, b ? (byte)1 : (byte)0, a ? (byte)1 : (byte)0);
    }

    public void BlendFunc(int srcRgb, int dstRgb, int srcA, int dstA)
    {
        // GL takes all four factors in one call, so a difference in any one resends them all and
        // counts as one change.
        if (_srcRgb == srcRgb && _dstRgb == dstRgb && _srcA == srcA && _dstA == dstA) return;
        _srcRgb = srcRgb; _dstRgb = dstRgb; _srcA = srcA; _dstA = dstA;
        Changes++;
        BlendFuncSeparate(srcRgb, dstRgb, srcA, dstA);
    }

    public void Stencil(int func, int reference, int readMask, int fail, int zfail, int pass, int writeMask)
    {
        // Function, operations and write mask are separate GL calls, compared separately: if only
        // the reference differs, StencilFunc alone is sent and Changes rises by 1.
        if (_stencilFunc != func || _stencilRef != reference || _stencilRead != readMask)
        {
            _stencilFunc = func; _stencilRef = reference; _stencilRead = readMask;
            Changes++;
            StencilFunc(func, reference, (uint)readMask);
        }
        if (_stencilFail != fail || _stencilZFail != zfail || _stencilPass != pass)
        {
            _stencilFail = fail; _stencilZFail = zfail; _stencilPass = pass;
            Changes++;
            StencilOp(fail, zfail, pass);
        }
        // Goes through the public setter so both routes share one cached mask.
        StencilWriteMask(writeMask);
    }

    public void StencilWriteMask(int mask)
    {
        if (Differs(ref _stencilWrite, mask)) StencilMask((uint)mask);
    }

    /// <summary>True when the program changed.</summary>
    public bool UseProgram(uint program)
    {
        if (_program == program) return false;
        _program = program;
        Changes++;
        GlApi.UseProgram(program);
        return true;
    }

    /// <summary>The program bound, or -1 when unknown.</summary>
    public long Program => _program;

    /// <summary>Forgets the program (after it was deleted or bound behind the cache's back).</summary>
    public void ForgetProgram() => _program = Unknown;

    public void BindVertexArray(uint vao)
    {
        if (_vao == vao) return;
        _vao = vao;
        Changes++;
        GlApi.BindVertexArray(vao);
    }

    public void ActiveUnit(int unit)
    {
        // Units count from 0, so unit 3 selects Texture0 + 3.
        if (Differs(ref _activeUnit, unit)) ActiveTexture(Texture0 + unit);
    }

    /// <summary>Binds on <paramref name="unit"/> (made active).</summary>
    public void BindTexture(int unit, int target, uint id)
    {
        // Comes before the early return, so the unit is active afterwards even when the texture
        // was already bound; GL binds to the active unit.
        ActiveUnit(unit);
        // Every target other than the cube map shares the 2D table.
        var bound = target == TextureCubeMap ? _boundCube : _bound2D;
        // The cast turns a negative unit into a large number, so one test covers both ends; a unit
        // outside 0..31 isn't cached and binds on each call.
        if ((uint)unit < Units)
        {
            if (bound[unit] == id) return;
            bound[unit] = id;
        }
        Changes++;
        GlApi.BindTexture(target, id);
    }

    /// <summary>A texture was deleted: units holding it must bind again.</summary>
    public void Forget(uint texture)
    {
        // GL may hand a deleted id out again, and a stale entry would then make BindTexture skip
        // the new texture's bind.
        for (int i = 0; i < Units; i++)
        {
            if (_bound2D[i] == texture) _bound2D[i] = Unknown;
            if (_boundCube[i] == texture) _boundCube[i] = Unknown;
        }
    }
}
