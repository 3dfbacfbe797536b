using System.Globalization;

namespace DevServer;

/// <summary>
/// Makes requests for <paramref name="Path"/> (exact and case-sensitive once runs of slashes count as one; without the query) misbehave, for
/// the next <paramref name="Times"/> matching requests (<see cref="Always"/> for every one); after that the
/// path is served normally. <paramref name="BytesPerSecond"/> is the rate of <see cref="FaultKind.Throttle"/>.
/// </summary>
public sealed record FaultRule(string Path, FaultKind Kind, int Times = 1, int StatusCode = 500, int BytesPerSecond = 1_000_000)
{
    public const int Always = int.MaxValue;

    /// <summary>
    /// Reads "PATH=KIND[,times=N|always][,status=S][,rate=B]" (the command line's and the control
    /// endpoint's form), e.g. "/res/a.bytes_0f=status,status=404,always".
    /// </summary>
    public static FaultRule Parse(string text)
    {
        int eq = text.LastIndexOf('=', text.IndexOf(',') is var c and >= 0 ? c : text.Length - 1);
        if (eq <= 0) throw new ArgumentException($"a fault is PATH=KIND[,times=N|always][,status=S][,rate=B], not '{text}'");
        var parts = text[(eq + 1)..].Split(',');
        if (!Enum.TryParse<FaultKind>(parts[0], ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
            throw new ArgumentException($"unknown fault kind '{parts[0]}' (one of {string.Join(", ", Enum.GetNames<FaultKind>())})");
        var rule = new FaultRule(text[..eq], kind);
        foreach (var p in parts.Skip(1))
        {
            if (p == "always") { rule = rule with { Times = Always }; continue; }
            int e = p.IndexOf('=');
            if (e <= 0 || !int.TryParse(p[(e + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1)
                throw new ArgumentException($"fault option '{p}' is not NAME=positive number");
            rule = p[..e] switch
            {
                "times" => rule with { Times = v },
                "status" => rule with { StatusCode = v },
                "rate" => rule with { BytesPerSecond = v },
                _ => throw new ArgumentException($"unknown fault option '{p[..e]}'"),
            };
        }
        return rule;
    }
}
