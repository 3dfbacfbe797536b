using System.Text;

namespace Kovel.Networking;

/// <summary>
/// One web request: http://, https://, file:// or a plain file path. Set it up, <see cref="Send"/> it, then
/// poll <see cref="IsDone"/> or yield the returned operation from a routine. The network and file work run
/// off the main thread; the outcome (result, error, code, headers, downloaded data) appears all at once on
/// the main thread at a frame boundary, which is also when <see cref="IsDone"/> turns true.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _headerOrder = new();
    private Dictionary<string, string>? _responseHeaders;
    private WebRequestOperation? _operation;
    private CancellationTokenSource? _cancel; // created on send, disposed by the transport task when it ends
    private string _url;
    private string _method;
    private int _timeout;
    private long _maxBodyBytes;
    private bool _disposed;

    // Written by the transport thread, read by the main thread.
    private long _uploaded, _uploadTotal = -1, _downloaded, _downloadTotal = -1;
    private volatile bool _abortRequested;
    private readonly ManualResetEventSlim _transportEnded = new(false);

    public WebRequest(string url, string method = "GET")
    {
        _url = url ?? throw new ArgumentNullException(nameof(url));
        _method = CheckMethod(method);
        if (_method != "HEAD") DownloadHandler = new DownloadHandler();
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Head(string url) => new(url, "HEAD");

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { UploadHandler = new UploadHandler(body, contentType) };

    public static WebRequest Post(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))), contentType);

    /// <summary>Posts a form: URL-encoded when it has only text fields, multipart/form-data otherwise.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var (body, contentType) = form.Encode();
        return Post(url, body, contentType);
    }

    /// <summary>Posts name/value pairs URL-encoded; a name given twice throws before anything is sent.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Post(url, WebForm.EncodeUrlForm(fields), "application/x-www-form-urlencoded");

    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "PUT") { UploadHandler = new UploadHandler(body, contentType) };

    public static WebRequest Put(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        Put(url, Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))), contentType);

    public string Url
    {
        get => _url;
        set
        {
            CheckNotSent();
            _url = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>GET, POST, PUT, HEAD, DELETE, ... (upper case).</summary>
    public string Method
    {
        get => _method;
        set
        {
            CheckNotSent();
            _method = CheckMethod(value);
        }
    }

    public UploadHandler? UploadHandler { get; set; }

    /// <summary>Keeps the response body; null drops it (a plain buffer is attached by default, except for HEAD).</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Decides on the server certificate of https requests; null means the system's standard validation.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>Seconds the whole request may take before it fails; 0 waits for ever.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>
    /// Largest response body accepted, in bytes; a longer one (announced or arriving) fails the request with
    /// a receive error as soon as it is known, so a hostile server cannot fill memory. 0 accepts any length.
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            CheckNotSent();
            _maxBodyBytes = value;
        }
    }

    public bool IsSent => _operation != null;

    public bool IsDone => _operation?.IsDone == true;

    public WebRequestResult Result { get; private set; }

    /// <summary>Null on success; otherwise what went wrong (transport error, HTTP error status, certificate rejected, missing file).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 0 before completion, without an answer, and for files.</summary>
    public long ResponseCode { get; private set; }

    public float UploadProgress => IsDone ? 1f : Fraction(Interlocked.Read(ref _uploaded), Interlocked.Read(ref _uploadTotal));

    /// <summary>0 to 1 while the body arrives (0 while its length is unknown); 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : Fraction(Interlocked.Read(ref _downloaded), Interlocked.Read(ref _downloadTotal));

    public long UploadedBytes => Interlocked.Read(ref _uploaded);

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Response headers (case-insensitive names, repeated headers joined by ", "); null until done or without an answer.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => _responseHeaders;

    internal bool AbortRequested => _abortRequested;

    /// <summary>Sets a header to send; Content-Type here wins over the upload handler's.</summary>
    public void SetRequestHeader(string name, string value)
    {
        CheckNotSent();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || !IsToken(name))
            throw new ArgumentException($"WebRequest.SetRequestHeader: '{name}' is not a valid header name.", nameof(name));
        // A line break in a value would let the caller forge further headers.
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"WebRequest.SetRequestHeader: the value of '{name}' contains a line break.", nameof(value));
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"WebRequest.SetRequestHeader: '{name}' is set by the transport.", nameof(name));
        if (!_requestHeaders.ContainsKey(name)) _headerOrder.Add(name);
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request; call once, on the main thread.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckNotSent();
        var operation = new WebRequestOperation(this);
        _operation = operation;
        Result = WebRequestResult.InProgress;
        _uploadTotal = UploadHandler?.Data.Length ?? -1;

        if (!TryResolve(_url, out var uri, out var filePath, out var error))
        {
            Deliver(WebOutcome.Failed(error!));
            return operation;
        }

        var headers = new KeyValuePair<string, string>[_headerOrder.Count];
        for (int i = 0; i < headers.Length; i++) headers[i] = new(_headerOrder[i], _requestHeaders[_headerOrder[i]]);
        var plan = new WebRequestPlan(_method, uri, filePath, headers, UploadHandler?.Data, UploadHandler?.ContentType, CertificateHandler, DownloadHandler, _maxBodyBytes);

        var cancel = new CancellationTokenSource();
        if (_timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
        _cancel = cancel;
        _ = Task.Run(async () =>
        {
            var outcome = await WebTransport.RunAsync(plan, this, cancel.Token).ConfigureAwait(false);
            cancel.Dispose();
            Deliver(outcome);
        });
        return operation;
    }

    /// <summary>Stops a running request; it completes with the error "Request aborted" at the next frame boundary.</summary>
    public void Abort()
    {
        if (_operation == null || IsDone || _abortRequested) return;
        _abortRequested = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException)
        {
            // The transport already finished; its outcome is on the way.
        }
    }

    /// <summary>Aborts a running request; data arriving afterwards are dropped. The operation still completes, so waiting routines move on.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
    }

    /// <summary>Blocks up to <paramref name="milliseconds"/> until the transport has handed its outcome to the main thread's queue.</summary>
    internal bool WaitForTransport(int milliseconds) => _transportEnded.Wait(milliseconds);

    internal void ReportUpload(long sent, long total)
    {
        Interlocked.Exchange(ref _uploadTotal, total);
        Interlocked.Exchange(ref _uploaded, sent);
    }

    internal void ReportDownload(long received, long total)
    {
        Interlocked.Exchange(ref _downloadTotal, total);
        Interlocked.Exchange(ref _downloaded, received);
    }

    private void Deliver(WebOutcome outcome)
    {
        MainThread.Post(() => Complete(outcome));
        _transportEnded.Set();
    }

    private void Complete(WebOutcome outcome)
    {
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.ResponseCode;
        _responseHeaders = outcome.Headers;
        if (!_disposed && outcome.Body != null) DownloadHandler?.Publish(outcome.Body);
        _operation!.Finish();
    }

    /// <summary>Splits a request address into an http(s) address or a local file path.</summary>
    internal static bool TryResolve(string url, out Uri? uri, out string? filePath, out string? error)
    {
        uri = null;
        filePath = null;
        error = null;
        if (url.Length == 0)
        {
            error = "The request address is empty.";
            return false;
        }
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out uri) && !string.IsNullOrEmpty(uri.Host)) return true;
            error = "Malformed address: " + Describe(url);
            uri = null;
            return false;
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var fileUri) && fileUri.IsFile
                && (fileUri.Host.Length == 0 || fileUri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)))
            {
                filePath = fileUri.LocalPath;
                return true;
            }
            error = "Malformed file address: " + url;
            return false;
        }
        if (url.Contains("://", StringComparison.Ordinal))
        {
            error = "Unsupported address scheme: " + Describe(url);
            return false;
        }
        try
        {
            filePath = Path.GetFullPath(url);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "Invalid file path: " + e.Message;
            return false;
        }
    }

    /// <summary>The address without its query, which may carry tokens that must stay out of logs.</summary>
    private static string Describe(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q];
    }

    private static float Fraction(long done, long total) => total > 0 ? (float)Math.Clamp((double)done / total, 0, 1) : 0f;

    private void CheckNotSent()
    {
        if (_operation != null) throw new InvalidOperationException("WebRequest: the request was already sent; its settings are fixed.");
    }

    private static string CheckMethod(string method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method.Length == 0 || !IsToken(method))
            throw new ArgumentException($"WebRequest: '{method}' is not a valid method.", nameof(method));
        return method.ToUpperInvariant();
    }

    private static bool IsToken(string text)
    {
        foreach (char c in text)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                || "!#$%&'*+-.^_`|~".Contains(c);
            if (!ok) return false;
        }
        return true;
    }
}
