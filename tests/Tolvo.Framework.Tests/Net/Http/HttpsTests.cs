using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using QEV.HTTP;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Net.Http;

public sealed class HttpsTests : IDisposable
{
    private readonly EngineFixture _world = new();

    public HttpsTests() => TestAlphabet.Install(_world);

    public void Dispose()
    {
        HttpTransport.ExtraTrustRoots = null;
        _world.Dispose();
    }

    /// <summary>A loopback authority and a server certificate it signed, for 127.0.0.1 or for another name.</summary>
    private static (X509Certificate2 Authority, X509Certificate2 Server) Certificates(bool forLoopbackAddress)
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Loopback Test Authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var now = DateTimeOffset.UtcNow;
        using var authority = caRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));

        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=loopback", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        if (forLoopbackAddress)
        {
            names.AddIpAddress(IPAddress.Loopback);
        }
        else
        {
            names.AddDnsName("elsewhere.test");
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var signed = request.Create(authority, now.AddMinutes(-5), now.AddHours(2), [1, 2, 3, 4]);
        using var withKey = signed.CopyWithPrivateKey(key);
        var server = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
        return (X509CertificateLoader.LoadCertificate(authority.Export(X509ContentType.Cert)), server);
    }

    private HttpResponse Run(HttpRequest request)
    {
        HttpRequest? finished = null;
        request.Send(r => finished = r);
        _world.Until(() => finished is not null);
        return finished!.classResponse!;
    }

    [Fact]
    public async Task A_self_signed_loopback_certificate_is_refused_by_standard_validation()
    {
        var (_, certificate) = Certificates(forLoopbackAddress: true);
        await using var server = await HttpTestServer.StartAsync(certificate);

        var response = Run(new HttpRequest(new Uri(server.BaseAddress, "echo").ToString(), "a=1", 5000));

        Assert.Equal(-1, response.Status);
        Assert.Contains("SSL", response.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task An_https_post_goes_as_http_1_0_and_a_get_as_http_1_1()
    {
        var (authority, certificate) = Certificates(forLoopbackAddress: true);
        HttpTransport.ExtraTrustRoots = [authority];
        await using var server = await HttpTestServer.StartAsync(certificate);
        var url = new Uri(server.BaseAddress, "echo").ToString();
        Assert.StartsWith("https://", url);

        var post = Run(new HttpRequest(url.Replace("https", "HTTPS", StringComparison.Ordinal), "k=v", 5000));
        var get = Run(new HttpRequest(url + "?k=v", 5000));

        Assert.Equal(200, post.Status);
        var echo = JsonDocument.Parse(WebUtility.UrlDecode(post.ResponseText)).RootElement;
        Assert.Equal("HTTP/1.0", echo.GetProperty("protocol").GetString());
        Assert.Equal("application/x-www-form-urlencoded", echo.GetProperty("contentType").GetString());
        Assert.Equal("v", echo.GetProperty("params").GetProperty("k").GetString());
        Assert.Equal(200, get.Status);
        Assert.Contains("HTTP%2F1.1", get.ResponseText);
    }

    [Fact]
    public async Task A_trusted_authority_does_not_excuse_a_certificate_for_another_name()
    {
        var (authority, certificate) = Certificates(forLoopbackAddress: false);
        HttpTransport.ExtraTrustRoots = [authority];
        await using var server = await HttpTestServer.StartAsync(certificate);

        var response = Run(new HttpRequest(new Uri(server.BaseAddress, "echo").ToString(), "a=1", 5000));

        Assert.Equal(-1, response.Status);
    }
}
