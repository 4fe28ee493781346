/*
 * Checks how typed room addresses and ports are parsed: what is accepted and in which form, and
 * which message explains a refusal. RoomAddress.TryParse is tested both in the form returning the
 * trimmed address and in the one splitting it into host and port, and TryParsePort on its own. The
 * tests are plain input tables and need no runtime or network.
 */
using Throng.Game.Net;

namespace Throng.Game.Tests.Net;

public sealed class RoomAddressTests
{
    [Theory]
    [InlineData("192.168.1.20:7777", "192.168.1.20:7777")]
    [InlineData("  localhost:1 ", "localhost:1")]
    [InlineData("game-box.lan:65535", "game-box.lan:65535")]
    [InlineData("[::1]:7777", "[::1]:7777")]
    public void A_host_and_a_port_in_range_pass_trimmed(string typed, string address)
    {
        // The problem text doubles as the assertion message, so a wrongly refused address shows
        // its reason.
        Assert.True(RoomAddress.TryParse(typed, out var parsed, out var problem), problem);
        Assert.Equal(address, parsed);
        Assert.Equal("", problem);
    }

    [Theory]
    [InlineData("127.0.0.1:5000", "127.0.0.1", 5000)]
    [InlineData("friend.example:7777", "friend.example", 7777)]
    [InlineData("[::1]:9000", "::1", 9000)]
    public void An_address_splits_into_the_host_and_port_the_network_connects_to(string typed, string host, int port)
    {
        // Brackets only mark where an IPv6 host ends: "[::1]:9000" yields the host "::1" without
        // them.
        Assert.True(RoomAddress.TryParse(typed, out _, out var h, out var p, out var problem), problem);
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// A missing host or port, or an unbracketed IPv6 address, is a form problem. With the form
    /// right, the port must be a number from 1 to 65535; 99999999999 would not even fit an int. The
    /// remaining rows fail on the host, which the message quotes.
    /// </summary>
    [Theory]
    [InlineData("", RoomAddress.FormProblem)]
    [InlineData("192.168.1.20", RoomAddress.FormProblem)]
    [InlineData("192.168.1.20:", RoomAddress.FormProblem)]
    [InlineData(":7777", RoomAddress.FormProblem)]
    [InlineData("::1:7777", RoomAddress.FormProblem)]
    [InlineData("host:0", RoomAddress.PortProblem)]
    [InlineData("host:65536", RoomAddress.PortProblem)]
    [InlineData("host:-1", RoomAddress.PortProblem)]
    [InlineData("host:77 77", RoomAddress.PortProblem)]
    [InlineData("host:99999999999", RoomAddress.PortProblem)]
    [InlineData("300.1.1.1:7777", "\"300.1.1.1\" is not a host name or address.")]
    [InlineData("10.0.0:7777", "\"10.0.0\" is not a host name or address.")]
    [InlineData("my host:7777", "\"my host\" is not a host name or address.")]
    [InlineData("[zz]:7777", "\"[zz]\" is not a host name or address.")]
    public void Anything_else_is_refused_with_its_one_line(string typed, string problem)
    {
        Assert.False(RoomAddress.TryParse(typed, out var parsed, out var why));
        Assert.Equal("", parsed);
        Assert.Equal(problem, why);
    }

    /// <summary>
    /// An expected port of 0 marks a refusal, since 0 is itself out of range. Surrounding spaces
    /// are trimmed, but a plus sign is refused.
    /// </summary>
    [Theory]
    [InlineData("7777", 7777)]
    [InlineData(" 1 ", 1)]
    [InlineData("65535", 65535)]
    [InlineData("0", 0)]
    [InlineData("65536", 0)]
    [InlineData("+80", 0)]
    [InlineData("", 0)]
    [InlineData("80a", 0)]
    public void A_port_to_host_on_is_a_whole_number_from_1_to_65535(string typed, int port)
    {
        Assert.Equal(port > 0, RoomAddress.TryParsePort(typed, out var parsed, out var problem));
        Assert.Equal(port, parsed);
        Assert.Equal(port > 0 ? "" : RoomAddress.PortProblem, problem);
    }
}
