namespace DevServer;

/// <summary>What a fault rule does to a matching request.</summary>
public enum FaultKind
{
    /// <summary>Answers with the rule's status code and an empty body.</summary>
    Status,

    /// <summary>Never answers; the request hangs until the client gives up or the server stops.</summary>
    Stall,

    /// <summary>Sends the headers and half of the body, then drops the connection.</summary>
    DropMidBody,

    /// <summary>Sends the whole body with one byte in the middle inverted.</summary>
    Corrupt,

    /// <summary>Sends the whole body, no faster than the rule's bytes per second (a slow trickle).</summary>
    Throttle,

    /// <summary>Answers 200 with an empty body (an empty manifest).</summary>
    Empty,

    /// <summary>Answers 200 with the first half of the file as a complete, shorter body (a truncated file).</summary>
    Truncate,

    /// <summary>Sends the headers of the whole file, then nothing until the client gives up (a half-open connection).</summary>
    StallAfterHeaders,

    /// <summary>Answers 200 with a body that never ends (no length announced).</summary>
    Endless,
}
