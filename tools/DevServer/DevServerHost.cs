/*
 * Sends each request through a fixed chain: LogRequestAsync records it and counts its bytes,
 * ApplyFaultsAsync may answer it with a planned fault, ServeResourceAsync answers paths under a
 * resource tree, and the mapped endpoints and static files take the rest. StartAsync builds this
 * chain and hands out the host only when the port is bound, so callers never see it without a
 * BaseAddress. Faults and resource folders may change while requests run, so shared state is
 * locked, interlocked or swapped whole. StopAsync does its teardown once, however often it is
 * called.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The local stand-in of the outside world, hosted in-process on 127.0.0.1: static files from a root
/// folder, endpoints added by callers, fault rules, and a request log (method, path, status, bytes).
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly IFileProvider? _files;
    private readonly TextWriter? _output;
    private readonly StreamWriter? _logFile; // guarded by _logLock
    private readonly object _logLock = new();
    private readonly List<RequestLogEntry> _requests = new(); // guarded by _logLock
    private readonly List<string> _arrivals = new(); // guarded by _logLock
    private readonly List<FaultRule> _faults = new(); // guarded by _faults
    private readonly Dictionary<FaultRule, int> _faultUses = new(); // guarded by _faults
    /// <summary>
    /// Readers take this array without a lock, so it is never changed in place: ServeResources
    /// builds a new one and swaps it in.
    /// </summary>
    private volatile (string Prefix, string Folder)[] _trees = [];
    /// <summary>
    /// Becomes 1 with the first StopAsync and never goes back, so a stopped host cannot be started
    /// again.
    /// </summary>
    private int _stopped;

    private DevServerHost(WebApplication app, IFileProvider? files, TextWriter? output, StreamWriter? logFile)
    {
        _app = app;
        _files = files;
        _output = output;
        _logFile = logFile;
    }

    /// <summary>Address the server listens on, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    public int Port => BaseAddress.Port;

    /// <summary>The requests served so far, oldest first.</summary>
    public IReadOnlyList<RequestLogEntry> Requests
    {
        get
        {
            // A copy, so the caller can walk it while new requests are being logged.
            lock (_logLock) return _requests.ToArray();
        }
    }

    /// <summary>
    /// The paths of the requests received so far, oldest first, recorded on arrival (the request log has a
    /// request only once it is answered, which a stalled or endless one may never be).
    /// </summary>
    public IReadOnlyList<string> Arrivals
    {
        get
        {
            lock (_logLock) return _arrivals.ToArray();
        }
    }

    /// <summary>
    /// Blocks the calling thread until the server listens. Failures arrive as their own exceptions,
    /// not wrapped in an AggregateException.
    /// </summary>
    public static DevServerHost Start(DevServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public static async Task<DevServerHost> StartAsync(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Port 0 lets the system pick a free port; the real one is read back into BaseAddress
        // after the start.
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "DevServerHost.Start: the port must be 0 to 65535.");
        string? root = null;
        if (options.Root != null)
        {
            // Relative roots would resolve against whatever the working folder happens to be.
            root = Path.GetFullPath(options.Root);
            if (!Directory.Exists(root)) throw new DirectoryNotFoundException("DevServerHost.Start: no folder " + root);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = root ?? AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        // Limits how long a stop waits for requests still open, such as an Endless fault whose
        // client keeps reading.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var certificate = options.Certificate;
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Loopback only: the dev server serves test data and must never be reachable from the network.
            k.Listen(IPAddress.Loopback, options.Port, listen =>
            {
                if (certificate != null) listen.UseHttps(certificate);
            });
        });

        var app = builder.Build();
        StreamWriter? logFile = null;
        if (options.LogFile != null)
        {
            string path = Path.GetFullPath(options.LogFile);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // FileMode.Create empties a log left by an earlier run. FileShare.Read and AutoFlush
            // let others follow the file while the server runs.
            logFile = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        var files = root != null ? new PhysicalFileProvider(root) : null;
        var host = new DevServerHost(app, files, options.Output, logFile);

        // Logging comes first so that it also sees requests answered by a fault. Faults come
        // before everything that serves content, so a rule can take over any path.
        app.Use(host.LogRequestAsync);
        app.Use(host.ApplyFaultsAsync);
        foreach (var (prefix, folder) in options.ResourceTrees)
        {
            var full = Path.GetFullPath(folder);
            if (!Directory.Exists(full)) throw new DirectoryNotFoundException("DevServerHost.Start: no resource folder " + full);
            host.ServeResources(prefix, full);
        }
        // Decided once, here: a server started without resource trees has no such step. The step
        // itself reads _trees on each request, so folders swapped later take effect at once.
        if (host._trees.Length > 0) app.Use(host.ServeResourceAsync);
        if (options.Control) host.MapControl(app);
        foreach (var rule in options.Faults) host.AddFault(rule);
        foreach (var add in options.Endpoints) add(app);
        if (files != null)
        {
            app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = files,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }

        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            // The caller gets no host to stop in this case, so what was opened above is released
            // here.
            await app.DisposeAsync().ConfigureAwait(false);
            logFile?.Dispose();
            files?.Dispose();
            throw;
        }
        // Known only after the start, because port 0 is resolved during binding.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var bound = new Uri(addresses.First());
        host.BaseAddress = new UriBuilder(bound.Scheme, "127.0.0.1", bound.Port, "/").Uri;
        return host;
    }

    /// <summary>Adds a rule that makes the next matching requests misbehave.</summary>
    public void AddFault(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Times < 1) throw new ArgumentOutOfRangeException(nameof(rule), "DevServerHost.AddFault: Times must be at least 1.");
        // Both collections change under one lock, because TakeFault expects a use count for each
        // limited rule it finds in the list.
        lock (_faults)
        {
            _faults.Add(rule);
            _faultUses[rule] = 0;
        }
    }

    /// <summary>
    /// Serves <paramref name="folder"/> under <paramref name="prefix"/> from now on, replacing the folder the
    /// prefix had: publishing a newer packer build, or rolling back to an older one. Only prefixes given at
    /// start are routed.
    /// </summary>
    public void ServeResources(string prefix, string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException("DevServerHost.ServeResources: no resource folder " + full);
        // Gives the prefix one form, so "res", "/res" and "res/" all become "/res" and replace
        // each other.
        var key = "/" + prefix.Trim('/');
        // Serialises writers: two swaps at the same time could both start from the old array, and
        // one of them would be lost.
        lock (_faults)
        {
            var trees = _trees.Where(t => t.Prefix != key).ToList();
            trees.Add((key, full));
            _trees = trees.ToArray();
        }
    }

    /// <summary>Requests that reached the server and are not answered yet (a client's open fetches).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests that were open at the same time since the start or the last <see cref="ResetPeak"/>.</summary>
    public int PeakInFlight => Volatile.Read(ref _peakInFlight);

    /// <summary>
    /// The peak falls back to the requests open now, not to zero, since those still count towards
    /// the next peak.
    /// </summary>
    public void ResetPeak() => Interlocked.Exchange(ref _peakInFlight, InFlight);

    private int _inFlight;
    private int _peakInFlight;
    private int _stalling;

    /// <summary>Requests being held without a byte of body (the stall faults), waiting for the client to give up.</summary>
    public int Stalling => Volatile.Read(ref _stalling);

    /// <summary>
    /// The arrival number (index into <see cref="Arrivals"/>) of the newest request held by a stall fault, or -1:
    /// tells a held retry from an aborted request the server has not yet seen go.
    /// </summary>
    public int NewestStalledArrival
    {
        // Several requests can be held at once and may end in any order, so the newest is the
        // largest number left, not the last one added.
        get { lock (_stalledArrivals) return _stalledArrivals.Count == 0 ? -1 : _stalledArrivals.Max(); }
    }

    /// <summary>
    /// Key in HttpContext.Items under which LogRequestAsync leaves the arrival number for
    /// WaitForClientAsync.
    /// </summary>
    private const string ArrivalKey = "devserver.arrival";
    private readonly List<int> _stalledArrivals = new(); // guarded by itself

    /// <summary>
    /// The scenario endpoint for a dev server run by hand (--control): POST /_devserver/fault?rule=PATH=KIND...,
    /// POST /_devserver/clear, POST /_devserver/resources?prefix=P&amp;dir=D. Loopback only, like the server.
    /// </summary>
    private void MapControl(WebApplication app)
    {
        app.MapPost("/_devserver/fault", (HttpContext c) =>
        {
            try
            {
                AddFault(FaultRule.Parse(c.Request.Query["rule"].ToString()));
                return Results.Ok();
            }
            catch (ArgumentException e) { return Results.BadRequest(e.Message); }
        });
        app.MapPost("/_devserver/clear", () =>
        {
            ClearFaults();
            return Results.Ok();
        });
        app.MapPost("/_devserver/resources", (HttpContext c) =>
        {
            var prefix = c.Request.Query["prefix"].ToString();
            // Only swaps the folder of a prefix that already has one, compared in the same form
            // ServeResources stores.
            if (!_trees.Any(t => t.Prefix == "/" + prefix.Trim('/'))) return Results.BadRequest("no resource tree under " + prefix);
            try
            {
                ServeResources(prefix, c.Request.Query["dir"].ToString());
                return Results.Ok();
            }
            catch (Exception e) when (e is IOException or ArgumentException) { return Results.BadRequest(e.Message); }
        });
    }

    /// <summary>"NAME_N" or "NAME_N.sig" of the version before N (the path itself when it names no version).</summary>
    public static string PreviousVersionPath(string path)
    {
        var m = System.Text.RegularExpressions.Regex.Match(path, @"_(\d+)(\.sig)?$", System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));
        // Version 0 has no predecessor, and a number too large for a long does not parse; both
        // return the path unchanged.
        if (!m.Success || !long.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1) return path;
        // "/list_7.sig" becomes "/list_6.sig". The number is written anew, so leading zeros are
        // lost: "_007" turns into "_6".
        return path[..m.Index] + "_" + (n - 1).ToString(CultureInfo.InvariantCulture) + m.Groups[2].Value;
    }

    /// <summary>Alters one hex digit of the first entry's digest (the second field of the second line); else the middle byte.</summary>
    public static void ForgeDigest(byte[] body)
    {
        int line = Array.IndexOf(body, (byte)'\n');
        int comma = line >= 0 ? Array.IndexOf(body, (byte)',', line + 1) : -1;
        // For "2,False\na,7f,5" the newline is at 7 and the next comma at 9, so index 10, the 7,
        // is altered. Without a second line, a comma in it or a byte after that comma, the middle
        // byte is used.
        int at = comma >= 0 && comma + 1 < body.Length ? comma + 1 : body.Length / 2;
        if (body.Length == 0) return;
        // The new byte always differs from the old one and the length stays the same, so only a
        // check of the content can notice.
        body[at] = body[at] == (byte)'0' ? (byte)'1' : (byte)'0';
    }

    public void ClearFaults()
    {
        lock (_faults)
        {
            _faults.Clear();
            _faultUses.Clear();
        }
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        // Only the first caller tears down. A later or parallel call returns at once, without
        // waiting for the first to finish.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            (_files as IDisposable)?.Dispose();
            // Closed after the app, because a request that ends during the shutdown still writes
            // its line here.
            lock (_logLock) _logFile?.Dispose();
        }
    }

    public void Dispose() => Stop();

    public ValueTask DisposeAsync() => new(StopAsync());

    private async Task LogRequestAsync(HttpContext context, RequestDelegate next)
    {
        var counter = new CountingStream(context.Response.Body);
        // Replaced before the next step runs, so that writes made further down the chain go
        // through the counter.
        context.Response.Body = counter;
        lock (_logLock)
        {
            // The count before the Add is the index this request gets in Arrivals; both lines need
            // the same lock, or two requests could take one number.
            context.Items[ArrivalKey] = _arrivals.Count;
            _arrivals.Add(NormalizePath(context.Request.Path.Value ?? "/"));
        }
        int open = Interlocked.Increment(ref _inFlight);
        // Raises the peak without a lock: the exchange succeeds only if no other request changed
        // the peak since it was read, otherwise the loop reads it again and stops once the peak is
        // at least as high.
        for (int peak = Volatile.Read(ref _peakInFlight); open > peak; peak = Volatile.Read(ref _peakInFlight))
            if (Interlocked.CompareExchange(ref _peakInFlight, open, peak) == peak) break;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // Runs before the entry is added, so InFlight can already be 0 while Requests still
            // lacks the last request.
            Interlocked.Decrement(ref _inFlight);
            // Built in the finally block, so aborted and failed requests are logged too, with the
            // bytes written up to then. The path is kept as received, while Arrivals holds it
            // normalized.
            var entry = new RequestLogEntry(context.Request.Method, context.Request.Path.Value ?? "/", context.Response.StatusCode, counter.Count);
            string line = entry.ToString();
            // One lock around all three keeps the list, the file and the output in the same order.
            lock (_logLock)
            {
                _requests.Add(entry);
                _logFile?.WriteLine(line);
                _output?.WriteLine(line);
            }
        }
    }

    private async Task ApplyFaultsAsync(HttpContext context, RequestDelegate next)
    {
        // Taking the rule also uses it up, so a client that repeats the request may get the normal
        // answer the next time.
        var rule = TakeFault(context.Request.Path.Value ?? "/");
        if (rule == null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        switch (rule.Kind)
        {
            case FaultKind.Status:
                context.Response.StatusCode = rule.StatusCode;
                return;
            case FaultKind.Stall:
                // Nothing has been sent so far. The abort that follows ends the request without a
                // normal, empty answer.
                await WaitForClientAsync(context).ConfigureAwait(false);
                context.Abort();
                return;
            case FaultKind.Empty:
                context.Response.ContentType = "application/octet-stream";
                context.Response.ContentLength = 0;
                return;
            case FaultKind.Endless:
                context.Response.ContentType = "application/octet-stream";
                var chunk = new byte[16 * 1024];
                try
                {
                    // No length is announced, so the client cannot tell that the body has no end;
                    // only the client leaving or the connection being cut ends the loop.
                    while (!context.RequestAborted.IsCancellationRequested)
                        await context.Response.Body.WriteAsync(chunk, context.RequestAborted).ConfigureAwait(false);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                return;
            default:
                // The other kinds need real content, which ReadFile takes from the resource trees
                // or the static root. A path answered only by a mapped endpoint has no file and
                // gets a 404.
                var body = rule.Kind == FaultKind.RolledBack ? ReadFile(PreviousVersionPath(context.Request.Path.Value ?? "/")) : ReadFile(context.Request.Path.Value ?? "/");
                if (body != null && rule.Kind == FaultKind.Forged) ForgeDigest(body);
                if (body == null)
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                context.Response.ContentType = "application/octet-stream";
                // Truncate announces the shortened length, so the answer looks complete: 1001
                // bytes go out as 500 with a matching header. The other kinds announce the full
                // length, even where less is sent.
                context.Response.ContentLength = rule.Kind == FaultKind.Truncate ? body.Length / 2 : body.Length;
                switch (rule.Kind)
                {
                    case FaultKind.Throttle:
                        // The lower limit of 1 keeps a rate of zero or less out of the division in
                        // WriteThrottledAsync.
                        await WriteThrottledAsync(context, body, Math.Max(1, rule.BytesPerSecond)).ConfigureAwait(false);
                        return;
                    case FaultKind.Corrupt:
                        // Flips all bits of the middle byte, so that byte always changes while the
                        // length stays right. The array is a fresh read, so the file on disk is
                        // untouched.
                        if (body.Length > 0) body[body.Length / 2] ^= 0xFF;
                        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
                        return;
                    case FaultKind.Forged or FaultKind.RolledBack:
                        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
                        return;
                    case FaultKind.Truncate:
                        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
                        return;
                    case FaultKind.StallAfterHeaders:
                        // Headers are pushed out first, so the client sees a status and a length
                        // and then waits for a body that does not come.
                        await context.Response.StartAsync(context.RequestAborted).ConfigureAwait(false);
                        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                        await WaitForClientAsync(context).ConfigureAwait(false);
                        context.Abort();
                        return;
                    default: // DropMidBody
                        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
                        // Flushed before the abort so that the first half is sent on and not left
                        // in a buffer. The full length was announced, so the client can see that
                        // the body is cut short.
                        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                        context.Abort();
                        return;
                }
        }
    }

    /// <summary>Waits until the client closes the connection or the server stops.</summary>
    private async Task WaitForClientAsync(HttpContext context)
    {
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // Linked to the shutdown too; with the client's token alone, a held request would delay
        // the stop until its time limit.
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        int arrival = context.Items.TryGetValue(ArrivalKey, out var a) && a is int n ? n : -1;
        // Listed before the counter rises, so whoever sees Stalling go up can already find this
        // request in NewestStalledArrival.
        lock (_stalledArrivals) _stalledArrivals.Add(arrival);
        Interlocked.Increment(ref _stalling);
        try { await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        finally
        {
            Interlocked.Decrement(ref _stalling);
            lock (_stalledArrivals) _stalledArrivals.Remove(arrival);
        }
    }

    /// <summary>The path with every run of slashes made one (clients join a base ending in "/" with "/" + name).</summary>
    public static string NormalizePath(string path)
    {
        var sb = new System.Text.StringBuilder(path.Length);
        foreach (char c in path)
            if (c != '/' || sb.Length == 0 || sb[^1] != '/') sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The file a resource-tree request names, or null when it names none (or anything outside the folder).</summary>
    private string? ResolveResource(string requestPath)
    {
        var path = NormalizePath(requestPath);
        foreach (var (prefix, folder) in _trees)
        {
            // The added slash keeps the prefix "/res" from matching "/resources/x".
            if (!path.StartsWith(prefix + "/", StringComparison.Ordinal)) continue;
            var name = path[(prefix.Length + 1)..];
            // Trees are flat: the rest of the path must be one plain file name, so subfolders and
            // steps out of the folder give null.
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name == "." || name == "..") return null;
            var file = Path.Combine(folder, name);
            return File.Exists(file) ? file : null;
        }
        return null;
    }

    /// <summary>
    /// Tells a path that belongs to a tree from one that does not, which the null of
    /// ResolveResource cannot: it also stands for a missing file.
    /// </summary>
    private bool IsResourcePath(string requestPath)
    {
        var path = NormalizePath(requestPath);
        foreach (var (prefix, _) in _trees)
            if (path.StartsWith(prefix + "/", StringComparison.Ordinal)) return true;
        return false;
    }

    private async Task ServeResourceAsync(HttpContext context, RequestDelegate next)
    {
        var requestPath = context.Request.Path.Value ?? "/";
        // Other methods under a tree prefix are passed on, so a mapped endpoint can still answer a
        // POST there.
        if (!IsResourcePath(requestPath) || !(HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        var file = ResolveResource(requestPath);
        if (file == null)
        {
            // A missing file ends here and does not fall through to the endpoints or the static
            // root.
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = new FileInfo(file).Length;
        // HEAD gets the real length in the header and no body.
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await context.Response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task WriteThrottledAsync(HttpContext context, byte[] body, int bytesPerSecond)
    {
        const int Chunk = 16 * 1024;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int sent = 0; sent < body.Length;)
        {
            int n = Math.Min(Chunk, body.Length - sent);
            await context.Response.Body.WriteAsync(body.AsMemory(sent, n), context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            sent += n;
            // The wait is measured from the start and not per chunk, so slow writes do not add up.
            // At 32768 bytes per second the first 16384 bytes are due after 0.5 s, and only what
            // is left of that time is slept.
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private FaultRule? TakeFault(string path)
    {
        path = NormalizePath(path);
        lock (_faults)
        {
            // The first rule added for a path wins; a later one for the same path gets its turn
            // once the earlier one is used up.
            for (int i = 0; i < _faults.Count; i++)
            {
                var rule = _faults[i];
                if (!string.Equals(NormalizePath(rule.Path), path, StringComparison.Ordinal)) continue;
                int uses = rule.Times == FaultRule.Always ? 0 : ++_faultUses[rule];
                // With Times = 2 the first request raises the count to 1 and the rule stays; the
                // second raises it to 2, which removes the rule but still applies it. Rules with
                // Times set to Always are neither counted nor removed.
                if (rule.Times != FaultRule.Always && uses >= rule.Times)
                {
                    _faults.RemoveAt(i);
                    _faultUses.Remove(rule);
                }
                return rule;
            }
        }
        return null;
    }

    private byte[]? ReadFile(string path)
    {
        // Tree paths never fall back to the static root, in line with ServeResourceAsync.
        if (IsResourcePath(path))
        {
            var file = ResolveResource(path);
            return file == null ? null : File.ReadAllBytes(file);
        }
        if (_files == null) return null;
        var info = _files.GetFileInfo(path);
        if (!info.Exists || info.IsDirectory) return null;
        using var stream = info.CreateReadStream();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // A new array on each call, which the Forged and Corrupt faults rely on because they
        // change it in place.
        return copy.ToArray();
    }
}
