namespace Quell.Content;

/// <summary>Content that cannot be used: the message names the file (and inside it the entry or field) and the reason.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
