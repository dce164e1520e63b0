using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace QEV.HTTP;

/// <summary>The one platform HTTP client that every request goes through: no proxy, no cookies, no overall limit.</summary>
internal static class HttpTransport
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    private static readonly Lazy<HttpClient> LazyClient = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    private static volatile X509Certificate2Collection? _extraTrustRoots;

    public static HttpClient Client => LazyClient.Value;

    /// <summary>
    /// Roots trusted besides the platform's own store (a loopback test authority). Certificates are still checked
    /// in full: name, validity period, usage and chain; only the trust anchor may come from here.
    /// </summary>
    public static X509Certificate2Collection? ExtraTrustRoots
    {
        get => _extraTrustRoots;
        set => _extraTrustRoots = value;
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        var roots = _extraTrustRoots;
        if (roots is null || roots.Count == 0 || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        if (certificate is not X509Certificate2 leaf)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid(ServerAuthentication));
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(leaf);
    }
}
