using System.Text;
using System.Text.Json;

namespace Tolvo.Server.Http;

/// <summary>
/// The server's side of the client's Base64 variant: standard Base64 with each symbol translated to the shared
/// alphabet and pad. Decoding is strict (only alphabet symbols, the pad and whitespace).
/// </summary>
public sealed class Base64VariantCodec
{
    /// <summary>The shared setting file's name, next to the program.</summary>
    public const string FileName = "obfusetable.json";

    private const string StandardSymbols = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
    private readonly char[] _toVariant = new char[128];
    private readonly char[] _toStandard = new char[128];

    /// <summary>Checks the alphabet (64 distinct printable ASCII symbols, none of "&amp;=+%") and the pad.</summary>
    public Base64VariantCodec(string symbols, char pad)
    {
        ArgumentNullException.ThrowIfNull(symbols);
        if (symbols.Length != 64)
        {
            throw new FormatException($"the alphabet has {symbols.Length} symbols, not 64");
        }

        foreach (var c in symbols.Append(pad))
        {
            if (c is <= ' ' or > '~' || "&=+%".Contains(c))
            {
                throw new FormatException($"U+{(int)c:X4} cannot be a symbol of the variant");
            }
        }

        if (symbols.Append(pad).Distinct().Count() != 65)
        {
            throw new FormatException("the alphabet and the pad are not 65 distinct symbols");
        }

        if (symbols.Contains('#') && symbols.Contains('@'))
        {
            throw new FormatException("the alphabet holds both '#' and '@'");
        }

        Symbols = symbols;
        Pad = pad;
        for (var i = 0; i < 64; i++)
        {
            _toVariant[StandardSymbols[i]] = symbols[i];
            _toStandard[symbols[i]] = StandardSymbols[i];
        }

        _toVariant['='] = pad;
        _toStandard[pad] = '=';
    }

    public string Symbols { get; }

    public char Pad { get; }

    /// <summary>Reads the shared setting file {"alphabet": …, "pad": …}.</summary>
    public static Base64VariantCodec Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var alphabet = doc.RootElement.GetProperty("alphabet").GetString() ?? "";
        var pad = doc.RootElement.GetProperty("pad").GetString() ?? "";
        if (pad.Length != 1)
        {
            throw new FormatException($"{path}: the pad is not one symbol");
        }

        return new Base64VariantCodec(alphabet, pad[0]);
    }

    /// <summary>The setting file next to the program.</summary>
    public static Base64VariantCodec LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, FileName));

    public string Encode(byte[] data)
    {
        var standard = Convert.ToBase64String(data);
        return string.Create(standard.Length, (standard, _toVariant), static (span, s) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = s._toVariant[s.standard[i]];
            }
        });
    }

    public string Encode(string text) => Encode(Encoding.UTF8.GetBytes(text));

    /// <summary>Decodes a variant text; throws <see cref="FormatException"/> on a symbol outside the alphabet.</summary>
    public byte[] Decode(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is ' ' or '\t' or '\r' or '\n')
            {
                continue;
            }

            var s = c < 128 ? _toStandard[c] : '\0';
            if (s == '\0')
            {
                throw new FormatException($"'{c}' is not a symbol of the variant");
            }

            sb.Append(s);
        }

        return Convert.FromBase64String(sb.ToString());
    }

    /// <summary>A parameter value made by the client's <c>GetEncryStr</c> with encoding: "@" back to "#", decoded, unescaped.</summary>
    public string DecodeParameter(string value)
    {
        if (Symbols.Contains('#'))
        {
            value = value.Replace('@', '#');
        }

        return System.Net.WebUtility.UrlDecode(Encoding.UTF8.GetString(Decode(value)));
    }

    /// <summary>A reply text the client decodes with the variant and then unescapes.</summary>
    public string EncodeReply(string text) => Encode(System.Net.WebUtility.UrlEncode(text));
}
