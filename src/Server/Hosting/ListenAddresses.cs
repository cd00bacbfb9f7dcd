using System.Globalization;

namespace Launcher.Server.Hosting;

/// <summary>
/// Checks the addresses to listen on ("--urls", ASPNETCORE_URLS) before anything binds, so an address
/// the server cannot use is one line: Kestrel would throw a stack trace at a missing scheme and read an
/// unreadable port as "every interface, port 80".
/// </summary>
public static class ListenAddresses
{
    /// <summary>What is wrong with the first unusable address of <paramref name="urls"/> (";"-separated), or none.</summary>
    public static string? Problem(string? urls)
    {
        if (urls is null)
        {
            return null;
        }

        foreach (string raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (ProblemOf(raw) is { } problem)
            {
                return $"--urls: '{raw}' {problem}";
            }
        }

        return null;
    }

    private static string? ProblemOf(string address)
    {
        int schemeEnd = address.IndexOf("://", StringComparison.Ordinal);
        string scheme = schemeEnd < 0 ? "" : address[..schemeEnd];
        if (!scheme.Equals("http", StringComparison.OrdinalIgnoreCase) && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            return schemeEnd < 0
                ? $"has no scheme: write http://{address} (or https://)."
                : $"has the scheme '{scheme}': only http:// and https:// are served.";
        }

        string rest = address[(schemeEnd + 3)..];
        if (rest.StartsWith("unix:", StringComparison.OrdinalIgnoreCase))
        {
            return rest.Length > "unix:".Length ? null : "names no socket file after unix:.";
        }

        int pathStart = rest.IndexOf('/', StringComparison.Ordinal);
        string authority = pathStart < 0 ? rest : rest[..pathStart];
        string host;
        string? port;
        if (authority.StartsWith('['))
        {
            int close = authority.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                return "has an IPv6 address without its closing ']'.";
            }

            host = authority[..(close + 1)];
            string after = authority[(close + 1)..];
            if (after.Length > 0 && after[0] != ':')
            {
                return $"has '{after}' after its IPv6 address, where a ':' and a port belong.";
            }

            port = after.Length > 0 ? after[1..] : null;
        }
        else
        {
            int colon = authority.LastIndexOf(':');
            host = colon < 0 ? authority : authority[..colon];
            port = colon < 0 ? null : authority[(colon + 1)..];
        }

        if (host.Length == 0)
        {
            return "names no host: write, for example, http://127.0.0.1:5000 or http://0.0.0.0:5000.";
        }

        if (!host.StartsWith('[') && host.Contains(':', StringComparison.Ordinal))
        {
            return "has a ':' inside its host: write an IPv6 address in brackets, as http://[::1]:5000.";
        }

        if (port is not null && !(int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number <= 65535))
        {
            return port.Length == 0
                ? "ends in ':' without a port."
                : $"has the port '{port}', which is not a number from 0 to 65535.";
        }

        return null;
    }
}
