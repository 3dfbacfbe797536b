using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kovel.Audio;

/// <summary>
/// A child program writing 32-bit float samples to its standard output (ffmpeg decoding or capturing), started
/// with an argument list (no shell) and read on a background thread that hands whole samples to a sink.
/// </summary>
internal sealed class SamplePipe : IDisposable
{
    /// <summary>Takes samples; false stops the reading.</summary>
    public delegate bool Sink(ReadOnlySpan<float> samples);

    private Process? _process;
    private Thread? _reader;

    /// <summary>The first line the program wrote to its error output, if any.</summary>
    public string? FirstError { get; private set; }

    /// <summary>Starts <paramref name="program"/>; <paramref name="ended"/> runs on the reader thread once reading stops.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The program is not installed.</exception>
    public static SamplePipe Start(string program, IEnumerable<string> args, string threadName, Sink sink, Action ended)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var pipe = new SamplePipe();
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"'{program}' did not start");
        pipe._process = p;
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) pipe.FirstError ??= e.Data; };
        p.BeginErrorReadLine();
        pipe._reader = new Thread(() => Pump(p.StandardOutput.BaseStream, sink, ended)) { IsBackground = true, Name = threadName };
        pipe._reader.Start();
        return pipe;
    }

    private static void Pump(Stream stream, Sink sink, Action ended)
    {
        var bytes = new byte[16384];
        int carry = 0;
        try
        {
            while (true)
            {
                int n = stream.Read(bytes, carry, bytes.Length - carry);
                if (n <= 0) return;
                n += carry;
                int whole = n / 4 * 4;
                if (!sink(MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole)))) return;
                carry = n - whole;
                if (carry > 0) Array.Copy(bytes, whole, bytes, 0, carry);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Closed by Dispose.
        }
        finally
        {
            ended();
        }
    }

    /// <summary>Ends the program and waits briefly for the reader (the sink must not be blocked by the caller's lock).</summary>
    public void Dispose()
    {
        try
        {
            if (_process is { HasExited: false } p) p.Kill(true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _reader?.Join(2000);
        _process?.Dispose();
        _process = null;
    }
}
