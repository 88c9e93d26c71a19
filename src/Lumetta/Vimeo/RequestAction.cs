namespace Lumetta.Vimeo;

/// <summary>
/// Receives a request's kind and response text. Also called for failed requests, with the error body
/// (possibly empty): receivers must not assume success.
/// </summary>
public delegate void RequestAction(VimeoRequestKind kind, string response);
