namespace Lumetta.Engine.Net;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No complete response: unreachable host, refused or reset connection, time-out, abort.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>The body arrived but the download handler could not use it (undecodable image, unwritable file).</summary>
    DataProcessingError,
}
