/*
 * Checks that Program.WebAddress builds a usable http address from a host and port, with IPv6
 * hosts put in brackets.
 */
namespace Pondrel.Desktop.Tests;

public class WebAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", 11900, "http://127.0.0.1:11900")]
    [InlineData("game.example.cn", 8080, "http://game.example.cn:8080")]
    [InlineData("::1", 11900, "http://[::1]:11900")]
    [InlineData("2001:db8::7", 80, "http://[2001:db8::7]")]   // the default port needs no mention
    public void The_web_side_of_a_named_server_is_a_valid_address_for_every_kind_of_host(string host, int port, string expected)
    {
        string address = Program.WebAddress(host, port);
        Assert.Equal(expected, address);
        // Uri fills in port 80 when the address omits it, so this holds for the shortened case
        // too.
        Assert.True(Uri.TryCreate(address + "/8?a=1", UriKind.Absolute, out var uri) && uri.Port == port);
    }
}
