/*
 * Runs one request plan on a worker thread and turns whatever happens into a WebOutcome. RunAsync
 * is the entry: it goes to the file or the HTTP path, both read bodies through ReadAllAsync and
 * finish successful answers in Process, and exceptions that escape them become failed outcomes
 * there. The live WebRequest is passed along for progress reports and its abort flag, while
 * settings come from the plan. The HTTP clients outlive single requests, so their lookup, creation
 * and removal happen under ClientLock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Authentication;
using System.Text;

namespace Kovel.Networking;

/// <summary>
/// Carries requests off the main thread. Requests without a certificate handler share one client and its
/// connection pool, validated in the standard way (see <see cref="TrustedRoots"/>). Each certificate handler instance gets a client of its own:
/// the TLS callback only runs when a connection opens, so a pooled connection may only serve requests
/// whose handler is the one that accepted it. Sharing per handler type instead would let one instance's
/// "yes" stand for another instance (with other pins, say) that was never asked. The framework attaches
/// one shared handler to every request, so it still gets full connection reuse.
/// </summary>
internal static class WebTransport
{
    /// <summary>
    /// Also the step of progress reports, and the most that can arrive beyond MaxBodyBytes before
    /// the check sees it.
    /// </summary>
    private const int ReadChunk = 64 * 1024;
    private static readonly object ClientLock = new();
    private static HttpClient? _shared; // guarded by ClientLock
    // Keyed weakly: a handler nobody holds any more takes its client (and idle connections) with it.
    private static readonly ConditionalWeakTable<CertificateHandler, HttpClient> HandlerClients = new();

    /// <summary>
    /// .NET keeps these headers on the message's content and refuses them among the request
    /// headers. Content-Length is absent because SetRequestHeader already rejects it.
    /// </summary>
    private static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Location",
        "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    private static HttpClient CreateClient(CertificateHandler? handler)
    {
        // With decompression off, the bytes read are the bytes sent, so ReadAllAsync can compare
        // their count with Content-Length. Cookies are off because a client serves many requests,
        // and one answer's cookies would otherwise travel with the next.
        var sockets = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            // Script-supplied header values may hold any text; send them as UTF-8 rather than fail.
            RequestHeaderEncodingSelector = static (_, _) => Encoding.UTF8,
        };
        // A refusal here surfaces as an AuthenticationException, which Describe turns into the
        // message for the caller. The host name is empty when the sender is not an SslStream.
        sockets.SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = handler != null
                ? (sender, certificate, chain, errors) => handler.Check((sender as SslStream)?.TargetHostName ?? "", certificate, chain, errors)
                : static (_, certificate, chain, errors) => TrustedRoots.Accepts(certificate, chain, errors),
        };
        // Time limits come from the token that WebRequest.Send creates. HttpClient's own default
        // limit would cut long requests and cancel without that token, so RunAsync would not
        // report a timeout.
        return new HttpClient(sockets, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static HttpClient ClientFor(CertificateHandler? handler)
    {
        lock (ClientLock)
        {
            // GetValue may run its factory more than once when threads race; the lock keeps it to
            // one client per handler.
            if (handler != null) return HandlerClients.GetValue(handler, static h => CreateClient(h));
            return _shared ??= CreateClient(null);
        }
    }

    /// <summary>
    /// Closes every pooled connection, so none validated under an earlier trust decision serves another
    /// request. Requests in flight fail.
    /// </summary>
    internal static void DropConnections()
    {
        // Clients are unhooked under the lock and disposed after it, so the lock is not held while
        // connections close. A request that asks afterwards gets a new client, whose connections
        // are validated afresh.
        var old = new List<HttpClient>();
        lock (ClientLock)
        {
            if (_shared != null) old.Add(_shared);
            _shared = null;
            foreach (var (_, client) in HandlerClients) old.Add(client);
            HandlerClients.Clear();
        }
        foreach (var client in old) client.Dispose();
    }

    /// <summary>
    /// Closes the client of one handler and does nothing if that handler has none. Using the
    /// handler again later simply creates a new client.
    /// </summary>
    internal static void Release(CertificateHandler handler)
    {
        HttpClient? client;
        lock (ClientLock)
        {
            if (!HandlerClients.TryGetValue(handler, out client)) return;
            HandlerClients.Remove(handler);
        }
        client.Dispose();
    }

    internal static bool IsContentHeader(string name) => ContentHeaders.Contains(name);

    /// <summary>Runs one request to the end; never throws.</summary>
    internal static async Task<WebOutcome> RunAsync(WebRequestPlan plan, WebRequest request, CancellationToken token)
    {
        try
        {
            // Awaited here instead of returning the inner task, so that its exceptions reach the
            // catch blocks below.
            return plan.FilePath != null
                ? await ReadFileAsync(plan, request, token).ConfigureAwait(false)
                : await SendHttpAsync(plan, request, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Abort and timeout cancel the same token; only the flag, which Abort sets before
            // cancelling, tells them apart. A cancellation that did not come from this token falls
            // to the general catch.
            return WebOutcome.Failed(request.AbortRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception e)
        {
            return WebOutcome.Failed(Describe(e, plan.CertificateHandler != null));
        }
    }

    private static async Task<WebOutcome> SendHttpAsync(WebRequestPlan plan, WebRequest request, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(plan.Method), plan.Uri);
        if (plan.Body != null) message.Content = new UploadContent(plan.Body, request);
        foreach (var (name, value) in plan.Headers)
        {
            if (IsContentHeader(name))
            {
                // A content header needs a content to sit on, so a GET with Content-Type, say,
                // gets an empty body. The removal that follows makes the caller's value replace
                // one already present.
                message.Content ??= new UploadContent([], request);
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                    return WebOutcome.Failed($"Request header '{name}' is not accepted.");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                return WebOutcome.Failed($"Request header '{name}' is not accepted.");
            }
        }
        // Must follow the loop, so that the upload handler's type is used only while the content
        // reports none.
        if (message.Content != null && plan.BodyContentType != null && message.Content.Headers.ContentType == null)
            message.Content.Headers.TryAddWithoutValidation("Content-Type", plan.BodyContentType);

        var client = ClientFor(plan.CertificateHandler);
        // Returns once the headers are in. Waiting for the full content would buffer the body
        // before ReadAllAsync could report progress or apply the size limit.
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var outcome = new WebOutcome { ResponseCode = (long)response.StatusCode, Headers = CollectHeaders(response) };

        // -1 stands for an unannounced length: progress then stays at 0 and the completeness check
        // is skipped.
        long total = response.Content.Headers.ContentLength ?? -1;
        // A HEAD answer may announce a length without sending a body. Reading it would fail the
        // completeness check, for instance with 0 of 500 bytes.
        if (plan.Method != "HEAD")
        {
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            outcome.Body = await ReadAllAsync(stream, total, plan.DownloadHandler != null, plan.MaxBodyBytes, request, token).ConfigureAwait(false);
        }

        // The body has been read by now, so an error page still reaches the download handler
        // through Publish, but without passing Process. Codes below 400, including a redirect that
        // was not followed, count as answers.
        int code = (int)response.StatusCode;
        if (code >= 400)
        {
            outcome.Result = WebRequestResult.ProtocolError;
            // Gives "HTTP/1.1 404 Not Found"; the trim removes the space left when there is no
            // reason phrase.
            outcome.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            return outcome;
        }
        return Process(outcome, plan);
    }

    private static async Task<WebOutcome> ReadFileAsync(WebRequestPlan plan, WebRequest request, CancellationToken token)
    {
        string path = plan.FilePath!;
        // Plain comparison is enough because WebRequest stores the method in upper case.
        if (plan.Method != "GET" && plan.Method != "HEAD")
            return WebOutcome.Failed($"Cannot {plan.Method} a file: only GET and HEAD read files.");
        if (!File.Exists(path))
            return WebOutcome.Failed("Cannot read file: not found: " + path);
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            var outcome = new WebOutcome
            {
                Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
                {
                    ["Content-Length"] = stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                },
            };
            // The length is taken before reading, so a file that grows or shrinks meanwhile fails
            // the completeness check.
            if (plan.Method == "GET")
                outcome.Body = await ReadAllAsync(stream, stream.Length, plan.DownloadHandler != null, plan.MaxBodyBytes, request, token).ConfigureAwait(false);
            return Process(outcome, plan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also catches the size and completeness errors of ReadAllAsync, so for files they
            // read "Cannot read file: ..." and not "Receiving data failed: ...". Cancellation
            // passes through to RunAsync.
            return WebOutcome.Failed("Cannot read file: " + e.Message);
        }
    }

    private static WebOutcome Process(WebOutcome outcome, WebRequestPlan plan)
    {
        outcome.Result = WebRequestResult.Success;
        if (outcome.Body != null && plan.DownloadHandler != null)
        {
            // Runs on the transport thread, ahead of Publish on the main thread; null means the
            // data were usable. On an error the body stays in the outcome and is still published.
            string? error = plan.DownloadHandler.Process(outcome.Body);
            if (error != null)
            {
                outcome.Result = WebRequestResult.DataProcessingError;
                outcome.Error = error;
            }
        }
        return outcome;
    }

    /// <summary>Reads a body, reporting progress; without a keeper the bytes are counted and dropped.</summary>
    private static async Task<byte[]?> ReadAllAsync(Stream stream, long total, bool keep, long maxBytes, WebRequest request, CancellationToken token)
    {
        // Refuses an announced excess before any buffer is allocated. An unknown length of -1
        // passes and is caught while counting.
        if (maxBytes > 0 && total > maxBytes) throw new IOException($"the body of {total} bytes is longer than the {maxBytes} accepted.");
        var buffer = new byte[ReadChunk];
        // Sized up front to avoid regrowing; the range test keeps the cast to int from
        // overflowing.
        MemoryStream? kept = keep ? new MemoryStream(total is > 0 and < int.MaxValue ? (int)total : 0) : null;
        long received = 0;
        request.ReportDownload(0, total);
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            received += n;
            // Checked before the write, so the kept data never exceed the limit. With a limit of
            // 1000, exactly 1000 bytes pass and 1001 fail.
            if (maxBytes > 0 && received > maxBytes) throw new IOException($"the body is longer than the {maxBytes} bytes accepted.");
            kept?.Write(buffer, 0, n);
            request.ReportDownload(received, total);
        }
        // Keeps a truncated body from passing as complete, for instance 600 of 1000 announced
        // bytes.
        if (total >= 0 && received != total)
            throw new IOException($"the body ended after {received} of {total} bytes.");
        // Null only without a keeper, which skips Process and Publish; an empty body gives an
        // empty array and goes through both.
        return kept?.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            // NonValidated yields the values as received, without parsing them, so malformed ones
            // are kept too.
            foreach (var (name, values) in source.NonValidated)
            {
                string joined = string.Join(", ", values);
                headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + joined : joined;
            }
        }
    }

    private static string Describe(Exception e, bool hasHandler)
    {
        // A failure while the body streams in is a receive error, whatever socket error lies beneath it.
        if (e is IOException io) return "Receiving data failed: " + io.Message;
        // Walks from the outermost exception inwards and stops at the first known cause, since
        // HttpClient wraps TLS and socket failures in an HttpRequestException.
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case AuthenticationException auth:
                    return hasHandler
                        ? "Certificate rejected by the certificate handler"
                        : "Server certificate failed validation: " + auth.Message;
                case SocketException socket:
                    return socket.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData
                        ? "Cannot resolve destination host: " + socket.Message
                        : "Cannot connect to destination host: " + socket.Message;
            }
        }
        // Reached only when no TLS or socket error lies in the chain, for instance when the server
        // closes the connection before answering.
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse } http)
            return "Receiving data failed: " + http.Message;
        return "Request failed: " + e.Message;
    }
}
