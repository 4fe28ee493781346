/*
 * Checks how RoomClient.TryParseAddress splits a typed address into host and port, and the exact
 * line it gives for each refusal. Splitting comes first: text with no port or no host is refused
 * whole, while a port outside 1 to 65535 is quoted alone.
 */
using Throng.Net;

namespace Throng.Net.Tests;

public class AddressTests
{
    [Theory]
    [InlineData("127.0.0.1:5000", "127.0.0.1", 5000)]
    [InlineData("friend.example:7777", "friend.example", 7777)]
    [InlineData("[::1]:9000", "::1", 9000)]
    public void ParsesHostAndPort(string text, string host, int port)
    {
        // Passing error as the assertion's message makes a failed parse show its own reason.
        Assert.True(RoomClient.TryParseAddress(text, out var h, out var p, out var error), error);
        Assert.Equal((host, port), (h, p));
    }

    [Theory]
    [InlineData("127.0.0.1", "Not an address to join: \"127.0.0.1\" (expected HOST:PORT).")]
    [InlineData(":5000", "Not an address to join: \":5000\" (expected HOST:PORT).")]
    [InlineData("host:0", "Not a port to join: \"0\" (1 to 65535).")]
    [InlineData("host:70000", "Not a port to join: \"70000\" (1 to 65535).")]
    [InlineData("host:-1", "Not a port to join: \"-1\" (1 to 65535).")]
    public void RefusesWhatIsNotAnAddressWithTheReason(string text, string line)
    {
        Assert.False(RoomClient.TryParseAddress(text, out _, out _, out var error));
        Assert.Equal(line, error);
    }
}
