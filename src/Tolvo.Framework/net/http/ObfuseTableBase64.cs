using System.Text;
using Tolvo.Engine;

namespace QEV.HTTP;

/// <summary>
/// The program's own Base64 variant: the bit layout of standard Base64 with padding, over an alphabet and a pad
/// symbol of its own (<see cref="ObfuseAlphabet"/>, a setting of the packaged data). The decoder keeps every ASCII
/// character and drops the rest.
/// </summary>
public class ObfuseTableBase64
{
    public const int MAX_LENGTH = 5;
    public const int MAX_CODE_TIME = 3;

    private static readonly object Gate = new();
    private static volatile Tables? _override;
    private static (string Path, Tables? Tables, string? Fault)? _loaded;

    public ObfuseTableBase64()
    {
    }

    /// <summary>The pad symbol.</summary>
    public static byte placeHolder => Current.Pad;

    /// <summary>The ASCII symbol of each 6-bit value (a copy).</summary>
    public static byte[] encodingTable => (byte[])Current.Encoding.Clone();

    /// <summary>The 6-bit value of each symbol code below 128, 0 for codes outside the alphabet (a copy).</summary>
    public static byte[] decodingTable => (byte[])Current.Decoding.Clone();

    /// <summary>
    /// Puts an alphabet in place for every later call instead of the packaged setting; null goes back to the
    /// packaged setting.
    /// </summary>
    public static void Configure(ObfuseAlphabet? alphabet) => _override = alphabet is null ? null : new Tables(alphabet);

    /// <summary>
    /// Reads and checks the setting "obfusetable.json" at the root of the packaged data (once per folder);
    /// null when it is usable, else the fault.
    /// </summary>
    public static string? CheckSetting() => _override is not null ? null : Resolve().Fault;

    private static Tables Current
    {
        get
        {
            if (_override is { } configured)
            {
                return configured;
            }

            var (tables, fault) = Resolve();
            return tables ?? throw new InvalidOperationException("the Base64 variant has no alphabet: " + fault);
        }
    }

    private static (Tables? Tables, string? Fault) Resolve()
    {
        var path = Application.PackagedDataPath + "/" + ObfuseAlphabet.FileName;
        lock (Gate)
        {
            if (_loaded is { } hit && hit.Path == path)
            {
                return (hit.Tables, hit.Fault);
            }

            Tables? tables = null;
            string? fault = null;
            try
            {
                tables = new Tables(ObfuseAlphabet.Load(path));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                fault = e.Message;
            }

            _loaded = (path, tables, fault);
            return (tables, fault);
        }
    }

    public static string encode(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Encoding.ASCII.GetString(encode(Encoding.UTF8.GetBytes(data)));
    }

    public static byte[] encode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var t = Current;
        var enc = t.Encoding;
        var n = data.Length;
        var full = n / 3 * 3;
        var output = new byte[n % 3 == 0 ? n / 3 * 4 : n / 3 * 4 + 4];
        var o = 0;
        for (var i = 0; i < full; i += 3)
        {
            int b0 = data[i], b1 = data[i + 1], b2 = data[i + 2];
            output[o++] = enc[b0 >> 2];
            output[o++] = enc[((b0 << 4) | (b1 >> 4)) & 63];
            output[o++] = enc[((b1 << 2) | (b2 >> 6)) & 63];
            output[o++] = enc[b2 & 63];
        }

        switch (n - full)
        {
            case 1:
            {
                int b0 = data[full];
                output[o++] = enc[b0 >> 2];
                output[o++] = enc[(b0 << 4) & 63];
                output[o++] = t.Pad;
                output[o] = t.Pad;
                break;
            }

            case 2:
            {
                int b0 = data[full], b1 = data[full + 1];
                output[o++] = enc[b0 >> 2];
                output[o++] = enc[((b0 << 4) | (b1 >> 4)) & 63];
                output[o++] = enc[(b1 << 2) & 63];
                output[o] = t.Pad;
                break;
            }
        }

        return output;
    }

    /// <summary>Decodes a text; characters of 128 and above are dropped first.</summary>
    public static byte[] decode(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var t = Current;
        var kept = new byte[data.Length];
        var count = 0;
        foreach (var c in data)
        {
            if (c < 128)
            {
                kept[count++] = (byte)c;
            }
        }

        return Decode(t, kept, count);
    }

    /// <summary>Decodes ASCII bytes; bytes of 128 and above are dropped first.</summary>
    public static byte[] decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var t = Current;
        var kept = new byte[data.Length];
        var count = 0;
        foreach (var b in data)
        {
            if (b < 128)
            {
                kept[count++] = b;
            }
        }

        return Decode(t, kept, count);
    }

    public static string doDecode(string data) => Encoding.UTF8.GetString(decode(data));

    /// <summary>Decodes <paramref name="decodeTime"/> times (at most <see cref="MAX_LENGTH"/>, else <see cref="MAX_CODE_TIME"/>).</summary>
    public static string doDecode(byte[] data, int decodeTime)
    {
        ArgumentNullException.ThrowIfNull(data);
        var times = decodeTime <= MAX_LENGTH ? decodeTime : MAX_CODE_TIME;
        for (var i = 0; i < times; i++)
        {
            data = decode(data);
        }

        return Encoding.UTF8.GetString(data);
    }

    /// <summary>Unsigned right shift: 0 when <paramref name="y"/> is 32 or more, <paramref name="x"/> when it is 0 or less.</summary>
    public static int foo(int x, int y)
    {
        if (y <= 0)
        {
            return x;
        }

        return y >= 32 ? 0 : (int)((uint)x >> y);
    }

    public static string discardNonBase64Chars(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var sb = new StringBuilder(data.Length);
        foreach (var c in data)
        {
            if (c < 128)
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    public static byte[] discardNonBase64Bytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Array.FindAll(data, isValidBase64Byte);
    }

    /// <summary>True for the pad and every value below 128 (the pad is ASCII too).</summary>
    public static bool isValidBase64Byte(byte b) => b < 128;

    private static byte[] Decode(Tables t, byte[] s, int length)
    {
        // Trailing ASCII whitespace (a reply ending in a line break) is not part of the text.
        while (length > 0 && s[length - 1] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or 0x0B or 0x0C)
        {
            length--;
        }

        if (length < 4)
        {
            throw new FormatException($"a Base64 variant text needs at least 4 symbols, this one has {length}");
        }

        if (length % 4 != 0)
        {
            throw new FormatException($"a Base64 variant text needs a multiple of 4 symbols, this one has {length}");
        }

        var dec = t.Decoding;
        var pad = t.Pad;
        var outLength = length / 4 * 3;
        if (s[length - 2] == pad)
        {
            outLength -= 2;
        }
        else if (s[length - 1] == pad)
        {
            outLength -= 1;
        }

        var output = new byte[outLength];
        var o = 0;
        var last = length - 4;
        for (var i = 0; i < last; i += 4)
        {
            int p = dec[s[i]], q = dec[s[i + 1]], r = dec[s[i + 2]], v = dec[s[i + 3]];
            output[o++] = (byte)((p << 2) | (q >> 4));
            output[o++] = (byte)((q << 4) | (r >> 2));
            output[o++] = (byte)((r << 6) | v);
        }

        int lp = dec[s[last]], lq = dec[s[last + 1]];
        output[o++] = (byte)((lp << 2) | (lq >> 4));
        if (s[last + 2] != pad)
        {
            int lr = dec[s[last + 2]];
            output[o++] = (byte)((lq << 4) | (lr >> 2));
            if (s[last + 3] != pad)
            {
                output[o] = (byte)((lr << 6) | dec[s[last + 3]]);
            }
        }

        return output;
    }

    private sealed class Tables
    {
        public Tables(ObfuseAlphabet alphabet)
        {
            Encoding = System.Text.Encoding.ASCII.GetBytes(alphabet.Symbols);
            Decoding = new byte[128];
            for (var i = 0; i < Encoding.Length; i++)
            {
                Decoding[Encoding[i]] = (byte)i;
            }

            Pad = (byte)alphabet.Pad;
        }

        public byte[] Encoding { get; }

        public byte[] Decoding { get; }

        public byte Pad { get; }
    }
}
