using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kovel.Video;

/// <summary>
/// Decodes a video through the ffmpeg programs: ffprobe for the size and rate, then ffmpeg writing raw RGBA
/// frames (bottom row first) to a pipe read on a background thread. Both start with an argument list, so a
/// file name or URL is never parsed by a shell. A few frames are buffered; ffmpeg waits on the pipe beyond that.
/// </summary>
internal sealed class FfmpegDecoder : IDisposable
{
    private const int Buffered = 3;

    // Files and plain web sources only: a source string cannot make ffmpeg open pipes, devices or other protocols.
    internal const string Protocols = "file,http,https,tcp,tls,crypto";

    /// <summary>Frames above this are refused, so a hostile source cannot ask for gigabytes of buffers.</summary>
    private const int MaxSide = 4096;
    private readonly BlockingCollection<byte[]> _frames = new(Buffered);
    private readonly ConcurrentBag<byte[]> _free = new();
    private Process? _process;
    private Thread? _reader;
    private volatile bool _ended;
    private volatile string? _error;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameRate { get; private set; }

    /// <summary>Seconds, or 0 when the source does not say.</summary>
    public double Length { get; private set; }

    /// <summary>The stream has ended and every frame was taken.</summary>
    public bool Ended => _ended && _frames.Count == 0;

    public string? Error => _error;

    /// <summary>Program names; tests point them elsewhere to see the missing-program path.</summary>
    internal static string FfmpegProgram = "ffmpeg", FfprobeProgram = "ffprobe";

    /// <summary>Probes the source; throws <see cref="VideoException"/> with the reason.</summary>
    public static FfmpegDecoder Open(string source)
    {
        var d = new FfmpegDecoder();
        d.Probe(source);
        d.Start(source);
        return d;
    }

    /// <summary>The source has a sound stream (its rate and channels as probed).</summary>
    public bool HasAudio => AudioSampleRate > 0 && AudioChannels > 0;

    public int AudioSampleRate { get; private set; }

    public int AudioChannels { get; private set; }

    private void Probe(string source)
    {
        var psi = Info(FfprobeProgram, "-v", "error", "-protocol_whitelist", Protocols,
            "-show_entries", "stream=codec_type,width,height,r_frame_rate,sample_rate,channels:format=duration", "-of", "json", source);
        string output, errors;
        try
        {
            using var p = Process.Start(psi) ?? throw new VideoException($"'{FfprobeProgram}' did not start.");
            var errTask = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(15000)) { p.Kill(true); throw new VideoException($"'{FfprobeProgram}' took longer than 15 s to read '{source}'."); }
            errors = errTask.Result.Trim();
        }
        catch (Win32Exception)
        {
            throw new VideoException($"the '{FfmpegProgram}' programs are not installed (ffmpeg package); video cannot play.");
        }
        ReadProbe(output);
        if (Width <= 0 || Height <= 0 || Width > MaxSide || Height > MaxSide)
            throw new VideoException($"'{source}' has no playable video stream{(errors.Length > 0 ? ": " + errors : ".")}");
        if (!(FrameRate > 0) || FrameRate > 240) FrameRate = 30;
    }

    /// <summary>The first video and the first audio stream of ffprobe's JSON report; anything unexpected reads as absent.</summary>
    private void ReadProbe(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
                foreach (var st in streams.EnumerateArray())
                {
                    var type = st.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    if (type == "video" && Width == 0)
                    {
                        Width = Int(st, "width");
                        Height = Int(st, "height");
                        FrameRate = st.TryGetProperty("r_frame_rate", out var r) ? Rate(r.GetString() ?? "") : 0;
                    }
                    else if (type == "audio" && AudioSampleRate == 0)
                    {
                        int rate = Int(st, "sample_rate"), channels = Int(st, "channels");
                        if (rate is > 0 and <= 384000 && channels is > 0 and <= 16) { AudioSampleRate = rate; AudioChannels = channels; }
                    }
                }
            if (root.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d) &&
                double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var len) && len > 0) Length = len;
        }
        catch (JsonException)
        {
            // No report: the size check below refuses the source.
        }
    }

    private static int Int(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        return v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : 0;
    }

    private static double Rate(string s)
    {
        var parts = s.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a) &&
            double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    private void Start(string source)
    {
        var psi = Info(FfmpegProgram, "-v", "error", "-nostdin", "-protocol_whitelist", Protocols, "-i", source, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
        try { _process = Process.Start(psi) ?? throw new VideoException($"'{FfmpegProgram}' did not start."); }
        catch (Win32Exception) { throw new VideoException($"the '{FfmpegProgram}' program is not installed (ffmpeg package); video cannot play."); }
        var p = _process;
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) _error ??= e.Data; };
        p.BeginErrorReadLine();
        int size = Width * Height * 4;
        _reader = new Thread(() => Read(p.StandardOutput.BaseStream, size)) { IsBackground = true, Name = "video decode" };
        _reader.Start();
    }

    private void Read(Stream s, int size)
    {
        try
        {
            while (true)
            {
                var buffer = _free.TryTake(out var b) && b.Length == size ? b : new byte[size];
                int got = 0;
                while (got < size)
                {
                    int n = s.Read(buffer, got, size - got);
                    if (n <= 0) return;
                    got += n;
                }
                _frames.Add(buffer);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Closed by Dispose.
        }
        finally
        {
            _ended = true;
        }
    }

    /// <summary>The next decoded frame, or null when none is ready yet.</summary>
    public byte[]? TakeFrame() => _frames.TryTake(out var f) ? f : null;

    /// <summary>Gives a frame's buffer back for reuse.</summary>
    public void Recycle(byte[] frame) => _free.Add(frame);

    internal static ProcessStartInfo Info(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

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
        _frames.CompleteAdding();
        while (_frames.TryTake(out _)) { }
        _reader?.Join(2000);
        _process?.Dispose();
        _process = null;
    }
}

/// <summary>Why a video cannot play.</summary>
public sealed class VideoException(string message) : Exception(message);
