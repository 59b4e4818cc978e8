/*
 * Splits the text at its single @ and holds each side to length and character rules; the first
 * rule broken returns false.
 */
namespace Tarnwick.Shared;

/// <summary>The plain form of an address a mail server accepts: local@domain.tld, no display name, no spaces.</summary>
public static class EmailAddress
{
    const string LocalSymbols = "!#$%&'*+/=?^_`{|}~.-";

    public static bool IsValid(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 254) return false;
        var at = text.IndexOf('@');
        // Below 1 means no @ (-1) or an empty local part (0), so local[0] further down is in
        // range.
        if (at < 1 || at != text.LastIndexOf('@')) return false;
        var local = text[..at];
        var domain = text[(at + 1)..];
        if (local.Length > 64 || local[0] == '.' || local[^1] == '.' || local.Contains("..", StringComparison.Ordinal)) return false;
        if (!local.All(c => char.IsLetterOrDigit(c) || LocalSymbols.Contains(c))) return false;
        var labels = domain.Split('.');
        if (labels.Length < 2) return false;
        foreach (var label in labels)
        {
            // Length goes first: a domain like a..b yields an empty label, on which label[0] would
            // throw.
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            if (!label.All(c => char.IsLetterOrDigit(c) || c == '-')) return false;
        }
        return labels[^1].Length >= 2 && labels[^1].All(char.IsLetter);
    }
}
