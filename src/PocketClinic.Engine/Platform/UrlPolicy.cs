namespace PocketClinic.Engine;

/// <summary>Which addresses the game may hand to a browser: absolute http and https only.</summary>
public static class UrlPolicy
{
    public static bool IsWebAddress(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
