namespace Quarrion.Platform.Web;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,

    /// <summary>No answer: no listener, a reset, a timeout.</summary>
    ConnectionError,

    /// <summary>An answer the game cannot take: an error status, or a body over the size limit.</summary>
    ProtocolError,
}
