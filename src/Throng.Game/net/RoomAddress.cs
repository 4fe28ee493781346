using System.Globalization;

namespace Throng.Game.Net;

/// <summary>
/// Checks what the player typed before anything goes to the network: a port for hosting, a "HOST:PORT" for
/// joining. A refusal is one line for the room screen.
/// </summary>
public static class RoomAddress
{
    public const int DefaultPort = 7777;
    public const int MinPort = 1, MaxPort = 65535;

    public const string PortProblem = "The port must be a whole number from 1 to 65535.";
    public const string FormProblem = "Type the host's address as HOST:PORT, for example 192.168.1.20:7777.";

    /// <summary>A port from 1 to 65535, digits only (no sign, no spaces inside).</summary>
    public static bool TryParsePort(string text, out int port, out string problem)
    {
        port = 0;
        problem = PortProblem;
        text = text.Trim();
        if (text.Length is 0 or > 5) return false;
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        var value = int.Parse(text, CultureInfo.InvariantCulture);
        if (value is < MinPort or > MaxPort) return false;
        port = value;
        problem = "";
        return true;
    }

    /// <summary>
    /// "HOST:PORT" where HOST is a name, an IPv4 address or a bracketed IPv6 address ("[::1]:7777");
    /// <paramref name="address"/> is the same, trimmed, for <see cref="IRoomService.Join"/>.
    /// </summary>
    public static bool TryParse(string text, out string address, out string problem) => TryParse(text, out address, out _, out _, out problem);

    /// <summary>The same, split for the network: <paramref name="host"/> without an IPv6 address's brackets, and the port.</summary>
    public static bool TryParse(string text, out string address, out string host, out int port, out string problem)
    {
        address = host = "";
        port = 0;
        text = text.Trim();
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            problem = FormProblem;
            return false;
        }
        var typedHost = text[..colon];
        if (!TryParsePort(text[(colon + 1)..], out var typedPort, out problem)) return false;
        if (!IsHost(typedHost))
        {
            problem = typedHost.Contains(':', StringComparison.Ordinal) && !typedHost.StartsWith('[')
                ? FormProblem
                : $"\"{typedHost}\" is not a host name or address.";
            return false;
        }
        address = text;
        host = typedHost.StartsWith('[') ? typedHost[1..^1] : typedHost;
        port = typedPort;
        problem = "";
        return true;
    }

    static bool IsHost(string host)
    {
        if (host.Length > 2 && host[0] == '[' && host[^1] == ']')
            return Uri.CheckHostName(host[1..^1]) == UriHostNameType.IPv6;
        var kind = Uri.CheckHostName(host);
        // Four parts: the shorthand "10.0.0" (for 10.0.0.0) is a mistyped address here.
        if (kind == UriHostNameType.IPv4) return host.Count(c => c == '.') == 3;
        // Digits and dots that are not an IPv4 address ("300.1.1.1") are a mistyped address, not a name.
        if (kind != UriHostNameType.Dns) return false;
        foreach (var c in host)
            if (c is not ('.' or (>= '0' and <= '9'))) return true;
        return false;
    }
}
