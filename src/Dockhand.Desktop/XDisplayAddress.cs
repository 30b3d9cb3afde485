using System.Globalization;

namespace Dockhand.Desktop;

/// <summary>
/// Where the X server of a DISPLAY value listens: <c>[protocol/][host]:display[.screen]</c>. No
/// host (or "unix") is the local socket /tmp/.X11-unix/X&lt;display&gt;; a host name is TCP port
/// 6000 + display; a value that starts with '/' is the path of a socket.
/// </summary>
public sealed class XDisplayAddress
{
    public const int BaseTcpPort = 6000;

    /// <summary>The TCP host, or null for a local socket.</summary>
    public string Host { get; private init; }
    public int Port { get; private init; }
    /// <summary>The local socket's path when <see cref="Host"/> is null.</summary>
    public string SocketPath { get; private init; }

    /// <summary>The address, or null when the value is not a display name.</summary>
    public static XDisplayAddress Parse(string display)
    {
        if (string.IsNullOrWhiteSpace(display)) return null;
        if (display[0] == '/') return new XDisplayAddress { SocketPath = display };

        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot < 0 ? rest : rest[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 59535) return null;
        if (host.EndsWith(':')) return null; // DECnet, long gone

        string protocol = null;
        int slash = host.IndexOf('/');
        if (slash >= 0)
        {
            protocol = host[..slash];
            host = host[(slash + 1)..];
        }
        if (host.Length > 1 && host[0] == '[' && host[^1] == ']') host = host[1..^1];
        bool local = protocol is "unix" or "local" || (protocol == null && (host.Length == 0 || host == "unix"));
        if (local) return new XDisplayAddress { SocketPath = $"/tmp/.X11-unix/X{n}" };
        if (host.Length == 0) host = "localhost";
        return new XDisplayAddress { Host = host, Port = BaseTcpPort + n };
    }
}
