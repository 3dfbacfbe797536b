using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Services;

/// <summary>
/// The server-configuration endpoint "/login/getLoginParams?plat_id=..&ditch_id=..". It answers the flat
/// JSON a real configuration server writes: every value a string, no space after the colon, "/" escaped
/// as "\/". Answers can differ per platform/channel pair; tests switch the mode.
/// </summary>
public sealed class ConfigEndpoint
{
    public const string Path = "/login/getLoginParams";

    private readonly ConcurrentDictionary<string, Dictionary<string, string>> _answers = new();
    private int _requests;

    /// <summary>Keys and values answered when no platform/channel pair has its own.</summary>
    public Dictionary<string, string> Default { get; } = new()
    {
        ["ResVersion"] = "1",
        ["ClientVersion"] = "4",
        ["Resource"] = "http://127.0.0.1/res/android/",
        ["flags"] = "0",
    };

    public ConfigMode Mode { get; set; } = ConfigMode.Normal;

    public double SlowSeconds { get; set; } = 3;

    /// <summary>Requests received so far (whatever they were answered with).</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Answers this platform/channel pair with its own values (merged over the defaults).</summary>
    public void SetAnswer(string platId, string ditchId, Dictionary<string, string> values) => _answers[platId + "|" + ditchId] = values;

    public void Map(WebApplication app) => app.MapGet(Path, (Delegate)Answer);

    private async Task<IResult> Answer(HttpContext c)
    {
        Interlocked.Increment(ref _requests);
        string plat = c.Request.Query["plat_id"].ToString(), ditch = c.Request.Query["ditch_id"].ToString();
        switch (Mode)
        {
            case ConfigMode.Malformed:
                return Results.Text("<html>gateway says no</html>", "text/html");
            case ConfigMode.ServerError:
                return Results.StatusCode(500);
            case ConfigMode.NeverAnswer:
                try { await Task.Delay(Timeout.Infinite, c.RequestAborted); }
                catch (OperationCanceledException) { }
                return Results.Empty;
            case ConfigMode.Slow:
                try { await Task.Delay(TimeSpan.FromSeconds(SlowSeconds), c.RequestAborted); }
                catch (OperationCanceledException) { return Results.Empty; }
                break;
        }
        var values = new Dictionary<string, string>(Default);
        if (_answers.TryGetValue(plat + "|" + ditch, out var own))
            foreach (var (k, v) in own) values[k] = v;
        return Results.Text(Write(values), "application/json");
    }

    /// <summary>The answer text: {"Key":"value",...} with "/" written as "\/".</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string>> values)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (k, v) in values)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(Escape(k)).Append("\":\"").Append(Escape(v)).Append('"');
        }
        return sb.Append('}').ToString();
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("/", "\\/");
}
