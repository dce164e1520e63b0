using System.Text.Json;

namespace QEV.HTTP;

/// <summary>
/// The alphabet and pad symbol of the Base64 variant: 64 distinct printable ASCII symbols in their value order and
/// one further pad symbol. The values are a setting shared with the server, kept in <see cref="FileName"/> as
/// UTF-8 JSON <c>{"alphabet": "…64 symbols…", "pad": "…one symbol…"}</c>.
/// </summary>
public sealed class ObfuseAlphabet
{
    /// <summary>The setting file's name, at the root of the packaged data.</summary>
    public const string FileName = "obfusetable.json";

    // Symbols that change meaning inside a form-encoded parameter text ("+" reads as a space, "%" starts an escape,
    // "&" and "=" split pairs); "#" is allowed because encoded parameters carry it as "@".
    private const string FormSeparators = "&=+%";

    private ObfuseAlphabet(string symbols, char pad)
    {
        Symbols = symbols;
        Pad = pad;
    }

    /// <summary>The symbol of each 6-bit value 0 to 63.</summary>
    public string Symbols { get; }

    public char Pad { get; }

    /// <summary>Checks the symbols and the pad; throws <see cref="FormatException"/> naming the first fault.</summary>
    public static ObfuseAlphabet Create(string symbols, char pad)
    {
        ArgumentNullException.ThrowIfNull(symbols);
        if (symbols.Length != 64)
        {
            throw new FormatException($"the alphabet has {symbols.Length} symbols, not 64");
        }

        var seen = new bool[128];
        foreach (var c in symbols)
        {
            CheckSymbol(c, "alphabet symbol");
            if (seen[c])
            {
                throw new FormatException($"the alphabet holds '{c}' twice");
            }

            seen[c] = true;
        }

        CheckSymbol(pad, "pad");
        if (seen[pad])
        {
            throw new FormatException($"the pad '{pad}' is one of the alphabet symbols");
        }

        if (seen['#'] && seen['@'])
        {
            throw new FormatException("the alphabet holds both '#' and '@' ('#' is sent as '@')");
        }

        return new ObfuseAlphabet(symbols, pad);
    }

    /// <summary>Reads the setting from its JSON text; throws <see cref="FormatException"/> when it is not valid.</summary>
    public static ObfuseAlphabet Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        string? symbols;
        string? pad;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the setting is not a JSON object");
            }

            symbols = root.TryGetProperty("alphabet", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            pad = root.TryGetProperty("pad", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        }
        catch (JsonException e)
        {
            throw new FormatException("the setting is not valid JSON: " + e.Message, e);
        }

        if (symbols is null)
        {
            throw new FormatException("the setting has no text \"alphabet\"");
        }

        if (pad is null || pad.Length != 1)
        {
            throw new FormatException("the setting's \"pad\" is not one symbol");
        }

        return Create(symbols, pad[0]);
    }

    /// <summary>Reads and checks the setting file; throws <see cref="FormatException"/> or an I/O error.</summary>
    public static ObfuseAlphabet Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    private static void CheckSymbol(char c, string what)
    {
        if (c is <= ' ' or > '~')
        {
            throw new FormatException($"the {what} U+{(int)c:X4} is not a printable ASCII symbol");
        }

        if (FormSeparators.Contains(c))
        {
            throw new FormatException($"the {what} '{c}' has a meaning in form-encoded parameters");
        }
    }
}
