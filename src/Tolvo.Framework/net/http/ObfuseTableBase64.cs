using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    /// <summary>Whether encoding remaps the standard symbols sixteen at a time; false keeps to the byte table.</summary>
    internal static bool VectorRemap { get; set; } = Vector128.IsHardwareAccelerated;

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
        var output = new byte[Base64.GetMaxEncodedToUtf8Length(data.Length)];
        Base64.EncodeToUtf8(data, output, out _, out _);
        if (VectorRemap)
        {
            t.RemapVector(output);
        }
        else
        {
            t.RemapScalar(output);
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

    /// <summary>
    /// The alphabet's tables. Encoding runs the runtime's standard encoder and then maps each standard symbol (all
    /// of them, the pad '=' included, lie between 0x20 and 0x7F) to this alphabet's symbol.
    /// </summary>
    private sealed class Tables
    {
        private const string StandardSymbols = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

        // The standard symbol's variant, by the symbol's code (0 for the codes that are not standard symbols).
        private readonly byte[] _fromStandard = new byte[256];

        // The same map cut into rows of 16 codes: row k holds the codes 16 k to 16 k + 15.
        private readonly Vector128<byte> _row2, _row3, _row4, _row5, _row6, _row7;

        public Tables(ObfuseAlphabet alphabet)
        {
            Encoding = System.Text.Encoding.ASCII.GetBytes(alphabet.Symbols);
            Decoding = new byte[128];
            for (var i = 0; i < Encoding.Length; i++)
            {
                Decoding[Encoding[i]] = (byte)i;
                _fromStandard[StandardSymbols[i]] = Encoding[i];
            }

            Pad = (byte)alphabet.Pad;
            _fromStandard['='] = Pad;
            _row2 = Row(2);
            _row3 = Row(3);
            _row4 = Row(4);
            _row5 = Row(5);
            _row6 = Row(6);
            _row7 = Row(7);
        }

        public byte[] Encoding { get; }

        public byte[] Decoding { get; }

        public byte Pad { get; }

        /// <summary>Maps standard symbols in place, one at a time.</summary>
        public void RemapScalar(Span<byte> symbols)
        {
            // Indexed by a byte, the 256-entry map needs no bounds check.
            ref var map = ref MemoryMarshal.GetArrayDataReference(_fromStandard);
            ref var p = ref MemoryMarshal.GetReference(symbols);
            var n = symbols.Length;
            var i = 0;
            for (; i <= n - 4; i += 4)
            {
                ref var q = ref Unsafe.Add(ref p, i);
                byte a = q, b = Unsafe.Add(ref q, 1), c = Unsafe.Add(ref q, 2), d = Unsafe.Add(ref q, 3);
                q = Unsafe.Add(ref map, a);
                Unsafe.Add(ref q, 1) = Unsafe.Add(ref map, b);
                Unsafe.Add(ref q, 2) = Unsafe.Add(ref map, c);
                Unsafe.Add(ref q, 3) = Unsafe.Add(ref map, d);
            }

            for (; i < n; i++)
            {
                ref var q = ref Unsafe.Add(ref p, i);
                q = Unsafe.Add(ref map, q);
            }
        }

        /// <summary>
        /// Maps standard symbols in place, sixteen at a time: each row table is looked up with the symbols less the
        /// row's first code, which is in range (0 to 15) for the symbols of that row only; the other rows give 0.
        /// </summary>
        public void RemapVector(Span<byte> symbols)
        {
            var last = symbols.Length - Vector128<byte>.Count;
            if (last < 0)
            {
                RemapScalar(symbols);
                return;
            }

            ref var start = ref MemoryMarshal.GetReference(symbols);

            // The last block may overlap the one before it: it is read before anything is mapped.
            var tail = Vector128.LoadUnsafe(ref start, (nuint)last);
            for (var i = 0; i < last; i += Vector128<byte>.Count)
            {
                Map(Vector128.LoadUnsafe(ref start, (nuint)i)).StoreUnsafe(ref start, (nuint)i);
            }

            Map(tail).StoreUnsafe(ref start, (nuint)last);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private Vector128<byte> Map(Vector128<byte> symbols)
        {
            var step = Vector128.Create((byte)16);
            var s = symbols - Vector128.Create((byte)32);
            var m = Vector128.Shuffle(_row2, s);
            m |= Vector128.Shuffle(_row3, s -= step);
            m |= Vector128.Shuffle(_row4, s -= step);
            m |= Vector128.Shuffle(_row5, s -= step);
            m |= Vector128.Shuffle(_row6, s -= step);
            return m | Vector128.Shuffle(_row7, s - step);
        }

        private Vector128<byte> Row(int k) => Vector128.Create(_fromStandard.AsSpan(k * 16, 16));
    }
}
