using System.Security.Cryptography;
using System.Text;

namespace Tolvo.Framework.Tests.Bundles;

public sealed class SignedVersionListTests
{
    private const string List = """{"ver":2,"prefix":"v2","files":[{"name":"a.dat","file":"0cc175b9c0f1b6a831c399e269772661.dat","md5":"ABC123","size":5,"lua":false,"url":"/release/v2__a.dat"}]}""";

    private static readonly (string Private, string Public) Key = SignedVersionList.NewKeyPair();

    public static TheoryData<string, string> Refusals => new()
    {
        // case, the reason given
        { "one byte of the list changed", "the signature does not match the list" },
        { "signed by another key", "the signature does not match the list" },
        { "signature cut short", "the signature does not match the list" },
        { "no signature", "the signature is missing" },
        { "no key", "no release key" },
        { "a key that is no PEM", "the release key is unreadable" },
        { "a P-384 key", "the release key is not a P-256 key" },
        { "signed text that is no JSON", "the signed list is not JSON" },
        { "signed entry without md5", "entry 0 of the signed list has no" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AListIsTakenOnlyWhenItsSignatureHoldsAndItIsWellFormed(string fault, string reason)
    {
        var text = fault switch
        {
            "signed text that is no JSON" => "{\"ver\":2,",
            "signed entry without md5" => List.Replace("\"md5\":\"ABC123\",", "", StringComparison.Ordinal),
            _ => List,
        };
        var list = Encoding.UTF8.GetBytes(text);
        var signature = SignedVersionList.Sign(list, fault == "signed by another key" ? SignedVersionList.NewKeyPair().PrivateKeyPem : Key.Private);
        var publicKey = Key.Public;
        switch (fault)
        {
            case "one byte of the list changed":
                list = Encoding.UTF8.GetBytes(List.Replace("\"size\":5", "\"size\":6", StringComparison.Ordinal));
                break;
            case "signature cut short":
                signature = signature[..^1];
                break;
            case "no signature":
                signature = [];
                break;
            case "no key":
                publicKey = "";
                break;
            case "a key that is no PEM":
                publicKey = "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n";
                break;
            case "a P-384 key":
                using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    publicKey = p384.ExportSubjectPublicKeyInfoPem();
                }

                break;
        }

        Assert.Null(SignedVersionList.Verify(list, signature, publicKey, out var why));
        Assert.StartsWith(reason, why, StringComparison.Ordinal);
    }

    [Fact]
    public void AWellFormedListWithItsSignatureIsTakenAndNamesTheDigestOfEachFile()
    {
        var good = Encoding.UTF8.GetBytes(List);
        var signed = SignedVersionList.Verify(good, SignedVersionList.Sign(good, Key.Private), Key.Public, out var why);
        Assert.True(signed is not null, why);
        Assert.Equal(good, signed.Bytes.ToArray());
        Assert.Equal("abc123", signed.Md5Of("0cc175b9c0f1b6a831c399e269772661.dat"));
        Assert.Null(signed.Md5Of("a.dat"));
        Assert.Equal(2, (int)signed.Root["ver"]!);
    }
}
