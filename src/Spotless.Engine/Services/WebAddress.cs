namespace Spotless.Engine.Services;

/// <summary>Which addresses the game may hand to the browser.</summary>
public static class WebAddress
{
    /// <summary>
    /// True for an absolute http or https address with a host and no white space or control
    /// characters. Anything else (relative paths, file:, javascript:, ftp:, mailto:, empty text)
    /// is refused: only web pages leave the game.
    /// </summary>
    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrEmpty(address)) return false;
        // Refused rather than escaped, so what reaches the browser is exactly what was stored.
        foreach (var c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && uri.Host.Length > 0;
    }

    /// <summary>The address as it may appear in a log line: control characters shown as '?', at most 200 characters.</summary>
    internal static string ForLog(string? address)
    {
        if (address is null) return "(none)";
        var shown = address.Length > 200 ? address[..200] + "..." : address;
        foreach (var c in shown)
            if (char.IsControl(c)) return string.Create(shown.Length, shown, static (span, text) =>
            {
                for (var i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? '?' : text[i];
            });
        return shown;
    }
}
