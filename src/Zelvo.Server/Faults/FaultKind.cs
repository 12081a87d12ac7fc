namespace Zelvo.Server.Faults;

/// <summary>What an injected fault does to a request.</summary>
public enum FaultKind
{
    /// <summary>Answers with the given status code and nothing else.</summary>
    Status,

    /// <summary>Waits the given milliseconds before the first byte, then answers normally.</summary>
    Delay,

    /// <summary>Accepts the request and never answers.</summary>
    Stall,

    /// <summary>Sends the body at the given bytes per second.</summary>
    Trickle,

    /// <summary>Sends the headers and the given number of body bytes, then drops the connection.</summary>
    Truncate,

    /// <summary>Drops the connection before any answer.</summary>
    Drop,

    /// <summary>Answers 200 with a body of the right length whose bytes are scrambled.</summary>
    Garbage,
}
