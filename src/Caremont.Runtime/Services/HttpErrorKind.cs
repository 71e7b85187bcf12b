namespace Caremont.Runtime.Services;

/// <summary>Why a request produced no usable answer.</summary>
public enum HttpErrorKind
{
    None,
    /// <summary>No complete answer within the request's timeout.</summary>
    Timeout,
    /// <summary>No connection, DNS failure, reset, TLS failure or an oversized answer.</summary>
    Network,
    /// <summary>The server answered with a status outside 200-299; see <see cref="HttpResult.StatusCode"/>.</summary>
    Http,
    /// <summary>The caller cancelled the request.</summary>
    Cancelled,
    /// <summary>The address or a header could not be used; nothing was sent.</summary>
    InvalidRequest,
}
