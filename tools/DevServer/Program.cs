/*
 * Command-line entry point of the development server. It turns the arguments into a
 * DevServerOptions, starts a DevServerHost with them and then waits until Ctrl+C or SIGTERM
 * cancels a shared token, after which the host is stopped in order. The exit code tells the
 * outcome: 0 after help or a normal stop, 1 when the host cannot start, 2 for a bad command line.
 */
using System.Security.Cryptography.X509Certificates;

namespace DevServer;

public static class Program
{
    private const string Usage = "usage: DevServer [--root DIR] [--port N] [--log FILE] [--cert PFX] [--resources PREFIX=DIR]... [--fault PATH=KIND[,times=N|always][,status=S][,rate=B]]... [--control]  (PFX password from DEVSERVER_CERT_PASSWORD)\n"
        + "  fault kinds: status (404/500...), stall, stallafterheaders, dropmidbody, corrupt, truncate, empty, endless, throttle (slow trickle)\n"
        + "  --control maps POST /_devserver/fault?rule=..., /_devserver/clear and /_devserver/resources?prefix=P&dir=D (publish or roll back a build)";

    public static async Task<int> Main(string[] args)
    {
        var options = new DevServerOptions();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the argument after the current option and moves the loop index onto it, so
                // the loop's own i++ then steps to the next option. With "--port 80" at index 0, i
                // becomes 1 and the loop goes on at 2. When nothing follows, i has not moved and
                // the message names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--root": options.Root = Value(); break;
                    case "--port":
                        string port = Value();
                        // NumberStyles.None accepts digits only, without sign or spaces, so p
                        // cannot be negative and only the upper bound needs a test. 0 passes.
                        if (!int.TryParse(port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) || p > 65535)
                            throw new ArgumentException($"--port: '{port}' is not a port number");
                        options.Port = p;
                        break;
                    case "--log": options.LogFile = Value(); break;
                    // A packer's server folder under the address the configuration names, e.g. /res/android2021=out/server.
                    case "--resources":
                        string tree = Value();
                        int eq = tree.IndexOf('=');
                        // The split is at the first '=', and both sides must be non-empty.
                        // "/res/a=out/b" has eq = 6 and gives "/res/a" and "out/b"; a later '='
                        // stays in the folder name.
                        if (eq <= 0 || eq == tree.Length - 1) throw new ArgumentException($"--resources needs PREFIX=DIR, not '{tree}'");
                        options.ResourceTrees[tree[..eq]] = tree[(eq + 1)..];
                        break;
                    // The password stays out of the command line, where other users could read it.
                    case "--cert": options.Certificate = X509CertificateLoader.LoadPkcs12FromFile(Value(), Environment.GetEnvironmentVariable("DEVSERVER_CERT_PASSWORD")); break;
                    case "--fault": options.Faults.Add(FaultRule.Parse(Value())); break;
                    case "--control": options.Control = true; break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("DevServer: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        DevServerHost host;
        try
        {
            host = await DevServerHost.StartAsync(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("DevServer: cannot start: " + e.Message);
            return 1;
        }
        Console.WriteLine("DevServer: listening on " + host.BaseAddress);

        using var quit = new CancellationTokenSource();
        // Setting Cancel keeps the runtime from ending the process at once, so the code after the
        // wait can still stop the host.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Cancel(); };
        // The registration must live as long as the wait, since disposing it would bring back the
        // default handling of SIGTERM.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Cancel(); });
        // This delay ends only by cancellation, so the exception is the normal way out and not an
        // error.
        try { await Task.Delay(Timeout.Infinite, quit.Token); }
        catch (OperationCanceledException) { }
        await host.StopAsync();
        Console.WriteLine("DevServer: stopped");
        return 0;
    }
}
