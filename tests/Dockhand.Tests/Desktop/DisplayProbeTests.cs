/*
 * Address parsing is checked on strings alone, while the probe is run against a Unix socket that
 * the test opens and closes in its own temporary directory, so no X server is needed.
 */
using System.Net.Sockets;
using Dockhand.Desktop;

namespace Dockhand.Tests.Desktop;

/// <summary>The display check before the window opens: DISPLAY values, and a plain socket that must take a connection.</summary>
public class DisplayProbeTests
{
    /// <summary>
    /// A local display gives a socket path with null host and port 0; a remote one gives a host and
    /// port 6000 plus the display number, so "localhost:10.0" is 6010. The screen number after the
    /// dot is dropped.
    /// </summary>
    [Theory]
    [InlineData(":0", null, 0, "/tmp/.X11-unix/X0")]
    [InlineData(":77.0", null, 0, "/tmp/.X11-unix/X77")]
    [InlineData("unix:3", null, 0, "/tmp/.X11-unix/X3")]
    [InlineData("unix/:4", null, 0, "/tmp/.X11-unix/X4")]
    [InlineData("localhost:10.0", "localhost", 6010, null)]
    [InlineData("tcp/example.org:2", "example.org", 6002, null)]
    [InlineData("[::1]:1", "::1", 6001, null)]
    [InlineData("/private/tmp/launchd-1/org.xquartz:0", null, 0, "/private/tmp/launchd-1/org.xquartz:0")]
    public void A_display_name_gives_where_the_server_listens(string display, string host, int port, string socket)
    {
        var a = XDisplayAddress.Parse(display);
        Assert.NotNull(a);
        Assert.Equal((host, port, socket), (a.Host, a.Port, a.SocketPath));
    }

    /// <summary>
    /// Refusal is a null result, not an exception; the last row is a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nonsense")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData("host::0")]
    [InlineData(":99999999999")]
    public void A_value_that_names_no_display_is_refused(string display) => Assert.Null(XDisplayAddress.Parse(display));

    [Fact]
    public void A_display_counts_only_when_its_socket_takes_a_connection()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("dockhand-x-").FullName;
        string path = Path.Combine(dir, "X:0");
        try
        {
            Assert.False(GraphicsProbe.CanOpenDisplay(path, out var reason));
            Assert.Contains($"nothing answers at {path}", reason);

            using (var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                server.Bind(new UnixDomainSocketEndPoint(path));
                // Listening is enough: the system completes a connection into the backlog without
                // an Accept.
                server.Listen(4);
                Assert.True(GraphicsProbe.CanOpenDisplay(path, out reason), reason);
            }
            // With the server closed, the same path must be refused again.
            Assert.False(GraphicsProbe.CanOpenDisplay(path, out _));

            // Null stands for a DISPLAY that is not set.
            Assert.False(GraphicsProbe.CanOpenDisplay(null, out reason));
            Assert.Equal("no display available (DISPLAY is not set)", reason);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
