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

    /// <summary>Sends the whole body, no faster than the rule's bytes per second.</summary>
    Throttle,
}
