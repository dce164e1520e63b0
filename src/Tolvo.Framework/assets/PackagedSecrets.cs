using Tolvo.Engine;

/// <summary>
/// The fixed secrets of the preference check and the file scrambler, read from "securecfg.json" at the root of the
/// packaged data: { "prefsSalt": 20 letters and digits, "prefsKeys": 40 texts of 8 letters and digits,
/// "fileSecret": 10 lowercase letters }. The values must stay the same from one version to the next, since stored
/// preferences are checked against them. They are never logged.
/// </summary>
internal sealed class PackagedSecrets
{
    public const string FileName = "securecfg.json";

    private static readonly object Gate = new();
    private static (string Path, PackagedSecrets Secrets)? _loaded;

    private PackagedSecrets(string salt, string[] keys, string secret)
    {
        Salt = salt;
        Keys = keys;
        Secret = secret;
    }

    public string Salt { get; }

    public string[] Keys { get; }

    public string Secret { get; }

    /// <summary>The secrets of the current player's packaged data; a missing or malformed file is an error.</summary>
    public static PackagedSecrets Current
    {
        get
        {
            var path = Application.PackagedDataPath + "/" + FileName;
            lock (Gate)
            {
                if (_loaded is { } hit && hit.Path == path)
                {
                    return hit.Secrets;
                }

                var secrets = Load(path);
                _loaded = (path, secrets);
                return secrets;
            }
        }
    }

    private static PackagedSecrets Load(string path)
    {
        JsonValue? root = null;
        if (File.Exists(path))
        {
            try
            {
                root = JsonValue.Parse(File.ReadAllText(path));
            }
            catch (System.Text.Json.JsonException)
            {
            }
        }

        if (root is not { IsObject: true })
        {
            throw Invalid();
        }

        var salt = Text(root["prefsSalt"]);
        var secret = Text(root["fileSecret"]);
        var keyList = root["prefsKeys"];
        if (!IsAlnum(salt, 20) || secret is null || secret.Length != 10 || !secret.All(char.IsAsciiLetterLower)
            || keyList is not { IsArray: true, Count: 40 })
        {
            throw Invalid();
        }

        var keys = new string[40];
        for (var i = 0; i < keys.Length; i++)
        {
            var key = Text(keyList[i]);
            if (!IsAlnum(key, 8))
            {
                throw Invalid();
            }

            keys[i] = key!;
        }

        return new PackagedSecrets(salt!, keys, secret);
    }

    private static string? Text(JsonValue? v) => v is { IsString: true } ? v.ToString() : null;

    private static bool IsAlnum(string? s, int length) => s is not null && s.Length == length && s.All(char.IsAsciiLetterOrDigit);

    private static InvalidOperationException Invalid() =>
        new($"the packaged settings file \"{FileName}\" is missing or malformed");
}
