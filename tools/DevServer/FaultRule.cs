namespace DevServer;

/// <summary>
/// Makes requests for <paramref name="Path"/> (exact and case-sensitive once runs of slashes count as one; without the query) misbehave, for
/// the next <paramref name="Times"/> matching requests; after that the path is served normally.
/// <paramref name="BytesPerSecond"/> is the rate of <see cref="FaultKind.Throttle"/>.
/// </summary>
public sealed record FaultRule(string Path, FaultKind Kind, int Times = 1, int StatusCode = 500, int BytesPerSecond = 1_000_000);
