using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;

namespace DevServer;

/// <summary>How a <see cref="DevServerHost"/> starts.</summary>
public sealed class DevServerOptions
{
    /// <summary>Folder served as static files; null serves none.</summary>
    public string? Root { get; set; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>File that receives the request log (one line per request); null writes none.</summary>
    public string? LogFile { get; set; }

    /// <summary>Where request log lines are echoed (standard output by default); null keeps them quiet.</summary>
    public TextWriter? Output { get; set; } = Console.Out;

    /// <summary>Serves HTTPS with this certificate (it must hold its private key); null serves plain HTTP.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>
    /// Adds endpoints (configuration, storage, game services...) to the app before it starts. They run
    /// after the request log and fault rules, and win over a static file of the same path.
    /// </summary>
    public List<Action<WebApplication>> Endpoints { get; } = new();

    /// <summary>
    /// Folders served flat under an address prefix (for example "/res/android2021" to a packer's server
    /// folder): a request names one file directly inside the folder; repeated slashes count as one.
    /// </summary>
    public Dictionary<string, string> ResourceTrees { get; } = new(StringComparer.Ordinal);

    /// <summary>Fault rules in force from the start (the command line's --fault).</summary>
    public List<FaultRule> Faults { get; } = new();

    /// <summary>Maps the scenario endpoint under /_devserver/ (faults, publish and roll back) for runs by hand.</summary>
    public bool Control { get; set; }
}
