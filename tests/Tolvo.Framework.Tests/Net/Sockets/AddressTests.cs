using System.Net;
using System.Net.Sockets;
using QEV.Sockets;

namespace Tolvo.Framework.Tests.Net.Sockets;

public class AddressTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("010.001.0.9", true)]
    [InlineData("256.1.1.1", false)]
    [InlineData("localhost", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.4\n", false)]
    [InlineData(" 1.2.3.4", false)]
    [InlineData("١.2.3.4", false)]
    [InlineData("", false)]
    public void IsCorrectIpMatchesDottedAsciiAddressesOnly(string text, bool expected) =>
        Assert.Equal(expected, new QEVSocketTemplate("t").IsCorrectIP(text));

    [Fact]
    public void LeadingZeroOctetsAreDecimal()
    {
        Assert.Equal(IPAddress.Parse("10.1.0.9"), QEVSocketBase.ParseDecimalIPv4("010.001.0.09"));
        Assert.Null(QEVSocketBase.ParseDecimalIPv4("1.2.3.256"));
    }

    [Fact]
    public void TranslationOnlyOnIosAndOnlyForAnIpv6Reply()
    {
        var ip = string.Empty;
        var family = AddressFamily.Unknown;
        QEVIpv6.GetIPType("1.2.3.4", "80", ref ip, ref family);
        Assert.Equal(("1.2.3.4", AddressFamily.InterNetwork), (ip, family));
        Assert.Equal("h&&ipv4", QEVIpv6.GetIPv6("h", "80"));

        var asked = new List<(int, string)>();
        string? reply = null;
        try
        {
            QEVIpv6.IsIos = true;
            QEVIpv6.CallSdk = (m, json) =>
            {
                asked.Add((m, json));
                return reply;
            };
            foreach (var (answer, expectedIp, expectedFamily) in new[]
            {
                ("64:ff9b::102:304&&ipv6", "64:ff9b::102:304", AddressFamily.InterNetworkV6),
                ("1.2.3.4&&ipv4", "1.2.3.4", AddressFamily.InterNetwork),
                ("", "1.2.3.4", AddressFamily.InterNetwork),
                (null, "1.2.3.4", AddressFamily.InterNetwork),
                ("::1", "1.2.3.4", AddressFamily.InterNetwork),
            })
            {
                reply = answer;
                QEVIpv6.GetIPType("1.2.3.4", "80", ref ip, ref family);
                Assert.Equal((expectedIp, expectedFamily), (ip, family));
            }

            Assert.Equal((7, "{\"mHost\":\"1.2.3.4\",\"mPort\":\"80\"}"), asked[0]);
        }
        finally
        {
            QEVIpv6.IsIos = false;
            QEVIpv6.CallSdk = null;
        }
    }

    [Fact]
    public void IosReplyMakesTheSocketIpv6()
    {
        using var server = new ServerProbe(IPAddress.IPv6Loopback);
        try
        {
            QEVIpv6.IsIos = true;
            QEVIpv6.CallSdk = (_, _) => "::1&&ipv6";
            using var probe = new Probe("127.0.0.1", server.Port);
            probe.ConnectAndWait();
            probe.Connection.SendData(Tolvo.Server.Tcp.TcpCommands.Echo, [1]);
            probe.WaitFor(Tolvo.Server.Tcp.TcpCommands.Echo);
        }
        finally
        {
            QEVIpv6.IsIos = false;
            QEVIpv6.CallSdk = null;
        }
    }
}
