using QEV.HTTP;
using Tolvo.Server.Http;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Net.Http;

/// <summary>The alphabet the tests run with (not the shipped one); it holds "#" so that "@" replacement shows.</summary>
internal static class TestAlphabet
{
    public const string Symbols = "#ZYXWVUTSRQPONMLKJIHGFEDCBA9876543210zyxwvutsrqponmlkjihgfedcba!";
    public const char Pad = '*';

    public static ObfuseAlphabet Alphabet { get; } = ObfuseAlphabet.Create(Symbols, Pad);

    public static Base64VariantCodec ServerCodec { get; } = new(Symbols, Pad);

    /// <summary>The setting file of the test alphabet.</summary>
    public static string Json => "{\"alphabet\": \"" + Symbols + "\", \"pad\": \"" + Pad + "\"}";

    /// <summary>Writes the test alphabet's setting into the world's packaged data.</summary>
    public static void Install(EngineFixture world) =>
        File.WriteAllText(Path.Combine(world.Paths.PackagedDataPath, ObfuseAlphabet.FileName), Json);

    /// <summary>Standard Base64 of <paramref name="data"/> with each symbol translated to <paramref name="symbols"/>.</summary>
    public static string Translated(byte[] data, string symbols, char pad)
    {
        const string standard = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        return string.Concat(Convert.ToBase64String(data).Select(c => c == '=' ? pad : symbols[standard.IndexOf(c)]));
    }
}
