using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Opens web, mail and phone addresses with the desktop's default handler. Anything else (files,
/// scripts, other programs' schemes) is refused, since content decides what is opened.
/// </summary>
public static class ExternalUrl
{
    static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tel"];

    public static bool IsAllowed(string? url, out string address)
    {
        address = url?.Trim() ?? "";
        if (address.Length == 0 || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        // A web address needs a host; "http:foo" would be handed to the handler as something else.
        return uri.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>An address was refused or no handler took it; the screen tells the visitor.</summary>
    public static event Action<string>? OpenFailed;

    static ExternalUrl() => Runtime.RegisterReset(() => OpenFailed = null);

    /// <summary>True when the address was handed to the handler.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var address))
        {
            Log.Warning("Refused to open address: " + url);
            OpenFailed?.Invoke(url ?? "");
            return false;
        }
        if (AppPlatform.Current.OpenAddress(address)) return true;
        OpenFailed?.Invoke(address);
        return false;
    }
}
