namespace Tolvo.Framework.Tests;

/// <summary>Version lists signed by a key made for the test, whose public key goes into the current packaged data.</summary>
internal static class TestSigning
{
    /// <summary>Signs the JSON text of <paramref name="list"/> with a new key and gives the checked list.</summary>
    public static SignedVersionList Sign(JsonValue list)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(list.ToJson());
        var (privateKey, publicKey) = SignedVersionList.NewKeyPair();
        File.WriteAllText(Path.Combine(Tolvo.Engine.Application.PackagedDataPath, SignedVersionList.KeyFile), publicKey);
        var signed = SignedVersionList.VerifyWithPackagedKey(bytes, SignedVersionList.Sign(bytes, privateKey), out var fault);
        Assert.True(signed is not null, fault);
        return signed;
    }

    /// <summary>A list {"ver": 1, "files": [...]} with an entry {"name", "file", "md5", "size"} per bundle file.</summary>
    public static JsonValue ListOf(params (string Name, string File, string Md5, long Size)[] files)
    {
        var entries = new JsonValue();
        _ = entries.Items;
        foreach (var (name, file, md5, size) in files)
        {
            var entry = new JsonValue();
            entry["name"] = name;
            entry["file"] = file;
            entry["md5"] = md5;
            entry["size"] = size;
            entries.Add(entry);
        }

        var root = new JsonValue();
        root["ver"] = 1;
        root["files"] = entries;
        return root;
    }
}
