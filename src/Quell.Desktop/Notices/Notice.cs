namespace Quell.Desktop.Notices;

/// <summary>
/// A message for the reader in the window: one plain sentence, optional detail lines under it, and optionally
/// what a click on it does (the text says so).
/// </summary>
public sealed record Notice(string Text, IReadOnlyList<string>? Details = null, Action? OnClick = null, bool IsProblem = false)
{
    public static Notice Problem(string text, params string[] details) => new(text, details, null, true);
}
