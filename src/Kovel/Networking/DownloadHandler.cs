using System.Text;

namespace Kovel.Networking;

/// <summary>
/// Keeps the body of a response in memory. <see cref="Data"/> and <see cref="Text"/> are set when the
/// request completes (on the main thread) and stay empty until then.
/// </summary>
public class DownloadHandler
{
    private string? _text;

    /// <summary>True once the request ended and the data are in place.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The bytes received; null until done.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped); null until done.</summary>
    public string? Text
    {
        get
        {
            if (Data == null) return null;
            return _text ??= DecodeText(Data);
        }
    }

    private static string DecodeText(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Turns the received bytes into the handler's result on the transport thread; returns an error text, or null when it worked.</summary>
    internal virtual string? Process(byte[] data) => null;

    /// <summary>Publishes the result on the main thread.</summary>
    internal virtual void Publish(byte[] data)
    {
        Data = data;
        _text = null;
        IsDone = true;
    }
}
