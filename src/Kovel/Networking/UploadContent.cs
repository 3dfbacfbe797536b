/*
 * Writes a request body in chunks of at most 64 KiB and reports the running byte count to the
 * request after each, so progress moves during a long upload. A reported byte was accepted by the
 * stream, not necessarily received by the server.
 */
using System.Net;

namespace Kovel.Networking;

/// <summary>A byte-array body that reports how much of it has been written to the connection.</summary>
internal sealed class UploadContent : HttpContent
{
    private const int ChunkSize = 64 * 1024;
    private readonly byte[] _data;
    private readonly WebRequest _request;

    public UploadContent(byte[] data, WebRequest request)
    {
        _data = data;
        _request = request;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // An empty body gets only this report, as the loop never runs.
        _request.ReportUpload(0, _data.Length);
        for (int offset = 0; offset < _data.Length;)
        {
            int n = Math.Min(ChunkSize, _data.Length - offset);
            await stream.WriteAsync(_data.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
            offset += n;
            _request.ReportUpload(offset, _data.Length);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        // A known length lets HttpClient send Content-Length.
        length = _data.Length;
        return true;
    }
}
