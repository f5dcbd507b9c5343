namespace PocketClinic.Engine;

/// <summary>Which addresses the game may hand to a browser: absolute http and https only, of a real length.</summary>
public static class UrlPolicy
{
    /// <summary>Longer than any real address; a longer one is refused rather than handed to a browser.</summary>
    public const int MaxLength = 2048;

    /// <summary>How much of a refused address a log line shows.</summary>
    public const int LoggedLength = 80;

    public static bool IsWebAddress(string? url) =>
        url != null && url.Length <= MaxLength && Uri.TryCreate(url, UriKind.Absolute, out var u) &&
        (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>An address as a log line shows it: cut short, with its length, and no line breaks.</summary>
    public static string ForLog(string? url)
    {
        if (url == null) return "(none)";
        var shown = url.Length > LoggedLength ? url[..LoggedLength] + $"... ({url.Length} characters)" : url;
        return shown.Replace('\n', ' ').Replace('\r', ' ');
    }
}
