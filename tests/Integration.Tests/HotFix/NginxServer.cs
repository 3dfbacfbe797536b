/*
 * Runs nginx as a child process for tests that need a real static file server. Start writes a
 * configuration into a temporary folder, launches nginx on a probed port and returns an instance
 * only once that port accepts a connection. Tests then read the access log through Requests to see
 * which files were served, with what status and range. Dispose kills the process before deleting
 * the folder, so the log must be read before that.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Integration.Tests.HotFix;

/// <summary>
/// The Debian nginx serving a folder as a static resource tree on a free 127.0.0.1 port, with a generated
/// configuration in a temporary folder; stopped on dispose. A single foreground process as the test's user.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    public readonly string Folder;
    public readonly int Port;

    /// <summary>
    /// Null when neither path exists, which lets a test report the missing program itself before
    /// Start throws.
    /// </summary>
    public static string? Executable =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    private NginxServer(Process process, string folder, int port)
    {
        _process = process;
        Folder = folder;
        Port = port;
    }

    public string AccessLog => Path.Combine(Folder, "access.log");

    /// <summary>Serves <paramref name="root"/> under <paramref name="prefix"/> ("/res/android2021/"), each response at most <paramref name="bytesPerSecond"/>.</summary>
    public static NginxServer Start(string root, string prefix, int bytesPerSecond)
    {
        var exe = Executable ?? throw new InvalidOperationException("nginx is not installed (scripts/setup.sh installs it)");
        var folder = Directory.CreateTempSubdirectory("nginx-").FullName;
        // At most four attempts (0 to 3), each with a new port and a rewritten configuration in
        // the same folder.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var conf = Path.Combine(folder, "nginx.conf");
            // With two dollar signs only double braces are filled in, so nginx's own single braces
            // stay as text. Running in the foreground without a master process leaves one process,
            // so killing it stops the whole server. The root gets exactly one trailing slash
            // because alias replaces the prefix, which ends in a slash too. The log_format field
            // order is what Requests parses, so change both together.
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{folder}}/nginx.pid;
                error_log {{folder}}/error.log warn;
                events { worker_connections 64; }
                http {
                    log_format resume '$uri $status $body_bytes_sent "$http_range"';
                    access_log {{folder}}/access.log resume;
                    client_body_temp_path {{folder}}/body;
                    proxy_temp_path {{folder}}/proxy;
                    fastcgi_temp_path {{folder}}/fastcgi;
                    uwsgi_temp_path {{folder}}/uwsgi;
                    scgi_temp_path {{folder}}/scgi;
                    default_type application/octet-stream;
                    sendfile on;
                    server {
                        listen 127.0.0.1:{{port}};
                        location {{prefix}} {
                            alias {{root.TrimEnd('/')}}/;
                            limit_rate {{bytesPerSecond}};
                        }
                    }
                }
                """);
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // The -e option sends errors to the folder's log even before the configuration has
            // been read.
            foreach (var a in new[] { "-p", folder, "-c", conf, "-e", Path.Combine(folder, "error.log") }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            if (WaitListening(p, port)) return new NginxServer(p, folder, port);
            // The port was taken between the probe and the start: try another.
            string error = p.HasExited ? p.StandardError.ReadToEnd() : "";
            // Standard error is read above only after an exit, since ReadToEnd would wait for as
            // long as a live process kept the stream open.
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            p.Dispose();
            if (attempt >= 3) throw new InvalidOperationException("nginx did not start: " + error + ReadOrEmpty(Path.Combine(folder, "error.log")));
        }
    }

    private static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is stopped so that nginx
    /// can bind it; the retry in Start covers the gap in between.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// True at the first accepted connection; false once the process exits or 10 seconds pass.
    /// </summary>
    private static bool WaitListening(Process p, int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                // Serves as a 20 ms pause that ends early if nginx exits.
                p.WaitForExit(20);
            }
        }
        return false;
    }

    /// <summary>The access log's lines: "uri status bytes "range"".</summary>
    public List<(string Uri, int Status, long Bytes, string Range)> Requests()
    {
        if (!File.Exists(AccessLog)) return new();
        // Sharing for read and write allows for nginx still having the log open and appending to
        // it.
        using var stream = new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var result = new List<(string, int, long, string)>();
        foreach (var line in reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The limit of four parts keeps any spaces in the range header together. A line such
            // as /res/a 206 1000 "bytes=500-" gives /res/a, 206, 1000 and bytes=500-; a request
            // without a range header gives "-".
            var parts = line.Split(' ', 4);
            result.Add((parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), parts[3].Trim('"')));
        }
        return result;
    }

    public void Dispose()
    {
        // Waiting after the kill makes sure nginx no longer writes into the folder when it is
        // deleted. Only the temporary folder goes; the served root belongs to the caller.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
