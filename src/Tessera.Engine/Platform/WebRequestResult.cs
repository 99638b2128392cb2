namespace Tessera.Engine.Platform;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: refused, reset, unresolvable, or the time-out expired.</summary>
    NetworkError,

    /// <summary>The server answered with a status outside 200-299.</summary>
    HttpError,

    /// <summary>The answer was received but could not be kept: over the byte limit, or the target file could not be written.</summary>
    DataError,
}
