using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kovel;

namespace Vandoria.Desktop;

/// <summary>
/// Replaces Xlib's default error handler, which prints the error and ends the process with exit code 1.
/// A window destroyed by someone else (a window manager's kill, <c>xdotool windowclose</c>) makes every
/// later request on it fail with BadWindow or BadDrawable: that is recorded as a lost window, and the host
/// quits cleanly at the next frame. Other errors are logged once each and the client goes on.
/// </summary>
internal static unsafe partial class X11ErrorTrap
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;
    private static readonly HashSet<(byte Error, byte Request)> Seen = new();
    private static bool _installed;

    /// <summary>True once a request failed because the window is gone.</summary>
    public static bool WindowLost { get; private set; }

    /// <summary>Installs the handler when the process talks to an X server; a no-op elsewhere.</summary>
    public static void Install()
    {
        if (_installed || !System.OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XSetErrorHandler(&OnError);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("X11ErrorTrap.Install: libX11 is not loadable; X errors keep their default handling: " + e.Message);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        try
        {
            byte code = error->ErrorCode, request = error->RequestCode;
            if (code is BadWindow or BadDrawable) WindowLost = true;
            // Once the window is gone, the closing calls fail too (GLX among them): nothing worth saying.
            else if (!WindowLost && Seen.Add((code, request))) Log.Warning($"X11ErrorTrap: X error {code} on request {request}; going on.");
        }
        catch (Exception)
        {
            // Nothing may unwind into Xlib.
        }
        return 0;
    }
}
