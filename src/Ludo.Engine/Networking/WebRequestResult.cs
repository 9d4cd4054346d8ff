namespace Ludo.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Still running.</summary>
    InProgress,

    /// <summary>Answered with a 2xx status and its body read.</summary>
    Success,

    /// <summary>No answer: the server could not be reached, the connection broke, the time-out passed or the request was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status; the body is still readable.</summary>
    ProtocolError,

    /// <summary>The body arrived but is not what was asked for (not an image, cache file not writable).</summary>
    DataProcessingError,
}
