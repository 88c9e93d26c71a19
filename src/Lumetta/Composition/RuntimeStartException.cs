namespace Lumetta.Composition;

/// <summary>A run could not be put together; the message says why, for the person who started it.</summary>
public sealed class RuntimeStartException(string message, Exception? inner = null) : Exception(message, inner);
