using System.Net;

namespace Services;

/// <summary>
/// The one rule for every address a service talks to: HTTPS anywhere, plain HTTP only to this machine,
/// so nothing leaves the machine unencrypted.
/// </summary>
internal static class ServiceAddress
{
    /// <summary>Parses and checks <paramref name="text"/>; on refusal <paramref name="problem"/> says why.</summary>
    public static bool TryParse(string text, out Uri? address, out string? problem)
    {
        address = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            problem = "it is not an http:// or https:// address";
            return false;
        }
        // Credentials inside an address end up in logs and crash reports; keys belong in a setting or the
        // environment, where they are sent as a header.
        if (uri.UserInfo.Length > 0)
        {
            problem = "it carries credentials; give the key through a setting or the environment instead";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            problem = "plain HTTP is allowed only to loopback (127.0.0.1, ::1, localhost); use https://";
            return false;
        }
        address = uri;
        problem = null;
        return true;
    }

    /// <summary>The address as safe to print: no user info, no query (which may hold tokens).</summary>
    public static string Describe(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
            return "(unreadable address)";
        if (!uri.IsAbsoluteUri || uri.Scheme == Uri.UriSchemeFile)
            return uri.ToString();
        return uri.Scheme + "://" + uri.Authority + uri.AbsolutePath;
    }

    /// <summary>
    /// The HTTP handler for talking to <paramref name="address"/>: redirects are not followed (a loopback
    /// address must not bounce a request to plain HTTP elsewhere), and a loopback address is reached directly,
    /// never through a proxy from the environment (HTTP_PROXY, ALL_PROXY): the proxy would receive the
    /// events, and the key, in plain text.
    /// </summary>
    public static SocketsHttpHandler Handler(Uri address) => new()
    {
        AllowAutoRedirect = false,
        UseProxy = !IsLoopback(address),
    };

    private static bool IsLoopback(Uri uri)
    {
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
