/*
 * Binds C# methods to native OpenGL functions and lists the integer constants they take, so device
 * code can use both through `using static`. Each method is a direct native call on plain numbers
 * and raw pointers: a rejected call throws nothing and leaves an error flag for GetError. A GL
 * context must be current on the calling thread first. Bind calls choose the object that later
 * calls such as TexImage2D or BufferData act on, so call order matters. Ids from the Gen and
 * Create functions belong to the caller until passed to the matching Delete.
 */
using System.Runtime.InteropServices;

namespace Kovel.Rendering;

/// <summary>The OpenGL 3.3 entry points the device uses, straight from the system's libGL.</summary>
internal static unsafe partial class GlApi
{
    /// <summary>
    /// This is the Linux shared-library name. It is loaded when a binding is first called, so a
    /// missing library surfaces there as a DllNotFoundException, not at startup.
    /// </summary>
    private const string Lib = "libGL.so.1";

    /// <summary>
    /// These are bit flags for Clear and BlitFramebuffer and may be combined: colour plus depth is
    /// 0x4000 | 0x100 = 0x4100.
    /// </summary>
    public const int DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000;
    public const int Triangles = 0x0004, Lines = 0x0001;
    /// <summary>
    /// The incoming value is on the left: Less passes when the new depth is below the stored one.
    /// StencilFunc compares its reference with the stored stencil in the same order.
    /// </summary>
    public const int Never = 0x0200, Less = 0x0201, Equal = 0x0202, LEqual = 0x0203, Greater = 0x0204, NotEqual = 0x0205, GEqual = 0x0206, Always = 0x0207;
    /// <summary>
    /// Small values are shared between unrelated groups (Zero equals None, One equals Lines), so a
    /// constant has meaning only for the parameter it is passed to.
    /// </summary>
    public const int Zero = 0, One = 1, SrcColor = 0x0300, OneMinusSrcColor = 0x0301, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303,
        DstAlpha = 0x0304, OneMinusDstAlpha = 0x0305, DstColor = 0x0306, OneMinusDstColor = 0x0307, SrcAlphaSaturate = 0x0308;
    public const int Front = 0x0404, Back = 0x0405, Cw = 0x0900, Ccw = 0x0901;
    /// <summary>
    /// Switches for Enable and Disable. The constant CullFace takes that name, which is why the
    /// glCullFace binding is called CullFaceMode.
    /// </summary>
    public const int CullFace = 0x0B44, DepthTest = 0x0B71, StencilTest = 0x0B90, Blend = 0x0BE2, ScissorTest = 0x0C11;
    public const int Texture2D = 0x0DE1, UnsignedByte = 0x1401, Float = 0x1406, UnsignedInt = 0x1405, HalfFloat = 0x140B;
    /// <summary>
    /// Describes the channel layout of pixels in client memory, as opposed to the sized formats
    /// below, which fix how the GPU stores them.
    /// </summary>
    public const int Rgba = 0x1908, Rgb = 0x1907, Red = 0x1903, Rg = 0x8227, DepthComponent = 0x1902, DepthStencil = 0x84F9;
    public const int Rgba8 = 0x8058, Rgba16F = 0x881A, R11G11B10F = 0x8C3A, Rg16F = 0x822F, R8 = 0x8229, DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6, Depth24Stencil8 = 0x88F0;
    /// <summary>
    /// One 32-bit value per pixel, with depth in the upper 24 bits and stencil in the lower 8; it
    /// is valid only with a depth-stencil format.
    /// </summary>
    public const int UnsignedInt248 = 0x84FA;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    /// <summary>
    /// The mipmap filters are legal only for TextureMinFilter; magnification takes Nearest or
    /// Linear. A mipmap filter on a texture lacking its full level chain makes it incomplete, and
    /// it does not sample as expected.
    /// </summary>
    public const int Nearest = 0x2600, Linear = 0x2601, LinearMipmapLinear = 0x2703, LinearMipmapNearest = 0x2701, NearestMipmapNearest = 0x2700;
    public const int Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370;
    /// <summary>
    /// Comes from an extension, not from core 3.3, so a driver without it answers with an
    /// invalid-enum error.
    /// </summary>
    public const int TextureMaxAnisotropy = 0x84FE;
    /// <summary>
    /// Unit n is Texture0 + n, so unit 3 is 0x84C3. Sampler uniforms take the bare n instead.
    /// </summary>
    public const int Texture0 = 0x84C0;
    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StaticDraw = 0x88E4, DynamicDraw = 0x88E8;
    /// <summary>
    /// InfoLogLength includes the terminating zero byte, so it can size the log buffer directly.
    /// </summary>
    public const int FragmentShader = 0x8B30, VertexShader = 0x8B31, CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84, ActiveUniforms = 0x8B86;
    /// <summary>
    /// Binding to Framebuffer sets both the read and the draw binding; the other two set one each,
    /// which a blit between two framebuffers needs.
    /// </summary>
    public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, StencilAttachment = 0x8D20, DepthStencilAttachment = 0x821A, FramebufferComplete = 0x8CD5;
    /// <summary>
    /// Incr and Decr clamp at the ends of the range while the Wrap forms roll over: with 8 bits,
    /// 255 stays 255 under Incr and becomes 0 under IncrWrap.
    /// </summary>
    public const int Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03, Invert = 0x150A, IncrWrap = 0x8507, DecrWrap = 0x8508;
    /// <summary>
    /// Type codes that GetActiveUniform reports, which tell which Uniform call fits. Int is also a
    /// vertex and pixel data type.
    /// </summary>
    public const int FloatVec2 = 0x8B50, FloatVec3 = 0x8B51, FloatVec4 = 0x8B52, Int = 0x1404, Bool = 0x8B56, FloatMat4 = 0x8B5C, Sampler2D = 0x8B5E, SamplerCube = 0x8B60;
    /// <summary>
    /// Rows in client memory are padded to this alignment, 4 by default: five RGB byte pixels take
    /// 15 bytes but occupy 16. Tightly packed rows of that kind need a value of 1.
    /// </summary>
    public const int PackAlignment = 0x0D05, UnpackAlignment = 0x0CF5, FramebufferBinding = 0x8CA6;
    /// <summary>
    /// Given to DrawBuffer and ReadBuffer when a framebuffer has no colour attachment, and to
    /// TextureCompareMode to turn depth comparison off.
    /// </summary>
    public const int None = 0;
    public const int TextureCompareMode = 0x884C;
    /// <summary>
    /// Cube faces are consecutive from PositiveX in the order +X, -X, +Y, -Y, +Z, -Z, so -Z is
    /// 0x8515 + 5 = 0x851A.
    /// </summary>
    public const int UnsignedShort = 0x1403, Rgba32F = 0x8814, TextureCubeMap = 0x8513, TextureCubeMapPositiveX = 0x8515;
    public const int IntVec2 = 0x8B53, IntVec3 = 0x8B54, IntVec4 = 0x8B55, BoolVec2 = 0x8B57, BoolVec3 = 0x8B58, BoolVec4 = 0x8B59, FloatMat2 = 0x8B5A, FloatMat3 = 0x8B5B;
    public const int TextureSwizzleRgba = 0x8E46, Rgb8 = 0x8051, TextureWrapR = 0x8072;
    /// <summary>
    /// ViewportBinding makes GetInteger write four ints (x, y, width, height), so the pointer needs
    /// room for all four; the two limits write one.
    /// </summary>
    public const int MaxTextureSize = 0x0D33, MaxSamples = 0x8D57, ViewportBinding = 0x0BA2;

    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    [LibraryImport(Lib, EntryPoint = "glViewport")] public static partial void Viewport(int x, int y, int w, int h);
    /// <summary>
    /// The rectangle starts at the lower left corner, and while ScissorTest is enabled it limits
    /// Clear as well as draws.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glScissor")] public static partial void Scissor(int x, int y, int w, int h);
    [LibraryImport(Lib, EntryPoint = "glClearColor")] public static partial void ClearColor(float r, float g, float b, float a);
    [LibraryImport(Lib, EntryPoint = "glClearDepth")] public static partial void ClearDepth(double d);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    /// <summary>
    /// Obeys the scissor rectangle and the colour, depth and stencil write masks, so a buffer whose
    /// writes are masked off keeps its contents.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(int mask);
    [LibraryImport(Lib, EntryPoint = "glDepthFunc")] public static partial void DepthFunc(int func);
    /// <summary>
    /// GL booleans are single bytes, so pass 0 or 1; using byte avoids the marshalling a C# bool
    /// would need.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDepthMask")] public static partial void DepthMask(byte flag);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glBlendFuncSeparate")] public static partial void BlendFuncSeparate(int srcRgb, int dstRgb, int srcA, int dstA);
    [LibraryImport(Lib, EntryPoint = "glBlendFunc")] public static partial void BlendFunc(int src, int dst);
    [LibraryImport(Lib, EntryPoint = "glCullFace")] public static partial void CullFaceMode(int mode);
    [LibraryImport(Lib, EntryPoint = "glFrontFace")] public static partial void FrontFace(int mode);
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(int func, int reference, uint mask);
    /// <summary>
    /// The three actions cover a failed stencil test, a passed stencil test with a failed depth
    /// test, and both passing.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(int fail, int zfail, int zpass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glPixelStorei")] public static partial void PixelStore(int name, int value);
    /// <summary>
    /// GL writes without knowing the buffer's size, so the caller must supply h rows of w pixels,
    /// including any PackAlignment padding: 4 by 4 in Rgba bytes needs 64.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glReadPixels")] public static partial void ReadPixels(int x, int y, int w, int h, int format, int type, void* data);
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")] public static partial void GetInteger(int name, int* data);
    /// <summary>
    /// Returns a recorded error and clears it, with 0 meaning none. The error may come from any
    /// earlier call, so check close to the calls in question.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetError")] public static partial int GetError();

    [LibraryImport(Lib, EntryPoint = "glGenTextures")] public static partial void GenTextures(int n, uint* ids);
    /// <summary>
    /// Ids of 0 and unknown ids are ignored. A deleted id may be handed out again by GenTextures,
    /// so cached bindings must be dropped with it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDeleteTextures")] public static partial void DeleteTextures(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindTexture")] public static partial void BindTexture(int target, uint id);
    [LibraryImport(Lib, EntryPoint = "glActiveTexture")] public static partial void ActiveTexture(int unit);
    /// <summary>
    /// Null data reserves storage with undefined contents, as render targets need. The border
    /// argument must be 0.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glTexImage2D")] public static partial void TexImage2D(int target, int level, int internalFormat, int w, int h, int border, int format, int type, void* data);
    [LibraryImport(Lib, EntryPoint = "glTexParameteri")] public static partial void TexParameter(int target, int name, int value);
    [LibraryImport(Lib, EntryPoint = "glTexParameteriv")] public static partial void TexParameterIv(int target, int name, int* values);
    [LibraryImport(Lib, EntryPoint = "glTexParameterf")] public static partial void TexParameterF(int target, int name, float value);
    [LibraryImport(Lib, EntryPoint = "glGenerateMipmap")] public static partial void GenerateMipmap(int target);

    [LibraryImport(Lib, EntryPoint = "glGenVertexArrays")] public static partial void GenVertexArrays(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteVertexArrays")] public static partial void DeleteVertexArrays(int n, uint* ids);
    /// <summary>
    /// A vertex array remembers attribute setup and the ElementArrayBuffer binding, but not the
    /// ArrayBuffer binding. Binding an element buffer therefore changes whichever vertex array is
    /// current.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindVertexArray")] public static partial void BindVertexArray(uint id);
    [LibraryImport(Lib, EntryPoint = "glGenBuffers")] public static partial void GenBuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteBuffers")] public static partial void DeleteBuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindBuffer")] public static partial void BindBuffer(int target, uint id);
    /// <summary>
    /// Replaces the buffer's whole storage, discarding old contents; null data only reserves size
    /// bytes. BufferSubData then writes inside that storage and fails if the range runs past its
    /// end.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBufferData")] public static partial void BufferData(int target, nint size, void* data, int usage);
    [LibraryImport(Lib, EntryPoint = "glBufferSubData")] public static partial void BufferSubData(int target, nint offset, nint size, void* data);
    [LibraryImport(Lib, EntryPoint = "glDisableVertexAttribArray")] public static partial void DisableVertexAttribArray(uint index);
    /// <summary>
    /// Divisor 0 advances the attribute per vertex, 1 per instance. With 1, an ordinary draw reads
    /// the first element for every vertex, which is how EnsureMesh supplies defaults for missing
    /// channels.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glVertexAttribDivisor")] public static partial void VertexAttribDivisor(uint index, uint divisor);
    [LibraryImport(Lib, EntryPoint = "glIsTexture")] public static partial byte IsTexture(uint id);
    [LibraryImport(Lib, EntryPoint = "glEnableVertexAttribArray")] public static partial void EnableVertexAttribArray(uint index);
    /// <summary>
    /// Captures the buffer bound to ArrayBuffer at this moment, so bind it first. Offset and stride
    /// are in bytes, and normalized = 1 maps an unsigned byte of 255 to 1.0.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glVertexAttribPointer")] public static partial void VertexAttribPointer(uint index, int size, int type, byte normalized, int stride, nint offset);
    /// <summary>
    /// The offset is in bytes into the bound element buffer, not in indices: starting at index 6
    /// means 12 with 16-bit indices and 24 with 32-bit ones.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")] public static partial void DrawElements(int mode, int count, int type, nint offset);
    [LibraryImport(Lib, EntryPoint = "glDrawArrays")] public static partial void DrawArrays(int mode, int first, int count);

    [LibraryImport(Lib, EntryPoint = "glCreateShader")] public static partial uint CreateShader(int type);
    /// <summary>
    /// GL copies the text, so the memory may be released after the call. Null lengths means each
    /// source ends in a zero byte.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glShaderSource")] public static partial void ShaderSource(uint shader, int count, byte** sources, int* lengths);
    [LibraryImport(Lib, EntryPoint = "glCompileShader")] public static partial void CompileShader(uint shader);
    [LibraryImport(Lib, EntryPoint = "glGetShaderiv")] public static partial void GetShader(uint shader, int name, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetShaderInfoLog")] public static partial void GetShaderInfoLog(uint shader, int max, int* length, byte* log);
    [LibraryImport(Lib, EntryPoint = "glDeleteShader")] public static partial void DeleteShader(uint shader);
    [LibraryImport(Lib, EntryPoint = "glCreateProgram")] public static partial uint CreateProgram();
    [LibraryImport(Lib, EntryPoint = "glAttachShader")] public static partial void AttachShader(uint program, uint shader);
    /// <summary>
    /// Uniform locations are valid only after a successful link, and linking again may change them
    /// and resets uniform values.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glLinkProgram")] public static partial void LinkProgram(uint program);
    [LibraryImport(Lib, EntryPoint = "glGetProgramiv")] public static partial void GetProgram(uint program, int name, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetProgramInfoLog")] public static partial void GetProgramInfoLog(uint program, int max, int* length, byte* log);
    [LibraryImport(Lib, EntryPoint = "glDeleteProgram")] public static partial void DeleteProgram(uint program);
    [LibraryImport(Lib, EntryPoint = "glUseProgram")] public static partial void UseProgram(uint program);
    [LibraryImport(Lib, EntryPoint = "glGetActiveUniform")] public static partial void GetActiveUniform(uint program, uint index, int max, int* length, int* size, int* type, byte* name);
    /// <summary>
    /// Expects a zero-terminated name and returns -1 for a uniform that is not active; the Uniform
    /// calls silently ignore -1.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetUniformLocation")] public static partial int GetUniformLocation(uint program, byte* name);
    /// <summary>
    /// Writes to the program in use. The C# argument type picks the overload: 1 calls the integer
    /// form, which samplers require, and 1f the float form.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniform1i")] public static partial void Uniform1(int loc, int v);
    [LibraryImport(Lib, EntryPoint = "glUniform1f")] public static partial void Uniform1(int loc, float v);
    [LibraryImport(Lib, EntryPoint = "glUniform2f")] public static partial void Uniform2(int loc, float x, float y);
    [LibraryImport(Lib, EntryPoint = "glUniform3f")] public static partial void Uniform3(int loc, float x, float y, float z);
    [LibraryImport(Lib, EntryPoint = "glUniform4f")] public static partial void Uniform4(int loc, float x, float y, float z, float w);
    /// <summary>
    /// In the array forms count is the number of elements, not of numbers: Uniform3v with count 2
    /// reads six floats.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniform1fv")] public static partial void Uniform1v(int loc, int count, float* v);
    [LibraryImport(Lib, EntryPoint = "glUniform2fv")] public static partial void Uniform2v(int loc, int count, float* v);
    [LibraryImport(Lib, EntryPoint = "glUniform3fv")] public static partial void Uniform3v(int loc, int count, float* v);
    [LibraryImport(Lib, EntryPoint = "glUniform4fv")] public static partial void Uniform4v(int loc, int count, float* v);
    [LibraryImport(Lib, EntryPoint = "glUniform1iv")] public static partial void Uniform1iv(int loc, int count, int* v);
    [LibraryImport(Lib, EntryPoint = "glUniform2iv")] public static partial void Uniform2iv(int loc, int count, int* v);
    [LibraryImport(Lib, EntryPoint = "glUniform3iv")] public static partial void Uniform3iv(int loc, int count, int* v);
    [LibraryImport(Lib, EntryPoint = "glUniform4iv")] public static partial void Uniform4iv(int loc, int count, int* v);
    /// <summary>
    /// With transpose 0 the floats are read column by column, nine per matrix here, four for
    /// UniformMatrix2 and sixteen for UniformMatrix4.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniformMatrix3fv")] public static partial void UniformMatrix3(int loc, int count, byte transpose, float* value);
    [LibraryImport(Lib, EntryPoint = "glUniformMatrix2fv")] public static partial void UniformMatrix2(int loc, int count, byte transpose, float* value);
    [LibraryImport(Lib, EntryPoint = "glUniformMatrix4fv")] public static partial void UniformMatrix4(int loc, int count, byte transpose, float* value);

    [LibraryImport(Lib, EntryPoint = "glGenFramebuffers")] public static partial void GenFramebuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteFramebuffers")] public static partial void DeleteFramebuffers(int n, uint* ids);
    /// <summary>
    /// Id 0 selects the context's default framebuffer.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(int target, uint id);
    [LibraryImport(Lib, EntryPoint = "glFramebufferTexture2D")] public static partial void FramebufferTexture2D(int target, int attachment, int texTarget, uint tex, int level);
    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static partial void FramebufferRenderbuffer(int target, int attachment, int rbTarget, uint rb);
    [LibraryImport(Lib, EntryPoint = "glCheckFramebufferStatus")] public static partial int CheckFramebufferStatus(int target);
    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")] public static partial void GenRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteRenderbuffers")] public static partial void DeleteRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(int target, uint id);
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorage")] public static partial void RenderbufferStorage(int target, int format, int w, int h);
    /// <summary>
    /// Attachments of one framebuffer must agree on their sample count, or it is not complete.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorageMultisample")] public static partial void RenderbufferStorageMultisample(int target, int samples, int format, int w, int h);
    /// <summary>
    /// Takes two opposite corners per rectangle, not sizes. Depth or stencil in the mask requires
    /// the Nearest filter, and resolving multisampled contents requires equal rectangle sizes.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBlitFramebuffer")] public static partial void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);
    /// <summary>
    /// The choice is stored in the framebuffer bound for drawing, so it must be made once for each
    /// framebuffer, not once per context.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawBuffer")] public static partial void DrawBuffer(int mode);
    [LibraryImport(Lib, EntryPoint = "glReadBuffer")] public static partial void ReadBuffer(int mode);

}
