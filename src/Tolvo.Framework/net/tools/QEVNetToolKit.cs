/*
 * Converts marshalled records, raw bytes and code page 936 text into one another, and adds small
 * helpers for printing, copying and clearing arrays. Callers go through the lazily created mIns,
 * whose only instance state is the encoding set up in the constructor. Records pass through a
 * temporary unmanaged block in both directions, and the array form calls the single-record form
 * once per slice. Signed-byte text is cut at its first zero, reinterpreted as unsigned bytes and
 * then decoded. Size mismatches are mostly logged and answered with null, false or -1 instead of
 * an exception.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace QEV.Tools;

/// <summary>Record, byte and code-page-936 conversions and small array helpers.</summary>
public sealed class QEVNetToolKit
{
    private static QEVNetToolKit? _inst;
    private readonly Encoding cp936;

    private QEVNetToolKit()
    {
        // The provider has to be registered before the lookup, because .NET does not offer code
        // page 936 among its built-in encodings.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        cp936 = Encoding.GetEncoding(936);
    }

    /// <summary>
    /// Threads racing on the first read may each build an instance, but only one is published and
    /// returned to them.
    /// </summary>
    public static QEVNetToolKit mIns => LazyInitializer.EnsureInitialized(ref _inst, static () => new QEVNetToolKit());

    public Encoding Gb2312 => cp936;

    public int ObjectSize(Type type) => Marshal.SizeOf(type);

    public byte[] StructToBytes(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var size = Marshal.SizeOf(record);
        var bytes = new byte[size];
        var block = Marshal.AllocHGlobal(size);
        try
        {
            // The block is fresh and holds no earlier record, so false tells the marshaller there
            // is nothing to release first.
            Marshal.StructureToPtr(record, block, false);
            Marshal.Copy(block, bytes, 0, size);
        }
        finally
        {
            Marshal.FreeHGlobal(block);
        }

        return bytes;
    }

    public object? BytesToStruct(byte[] bytes, Type type) => BytesToStruct(bytes, 0, type);

    /// <summary>
    /// Failures do not reach the caller: the exception is caught here, logged with the sizes, and
    /// null is returned. A null array ends the same way, logged with length 0.
    /// </summary>
    public object? BytesToStruct(byte[] bytes, int start, Type type)
    {
        var size = 0;
        try
        {
            size = Marshal.SizeOf(type);
            // Subtracting start avoids the overflow that start + size could cause. With 10 bytes,
            // start 4 and size 8, only 6 remain and the record is refused.
            if (start < 0 || bytes.Length - start < size)
            {
                throw new ArgumentException("the bytes are shorter than the record");
            }

            var block = Marshal.AllocHGlobal(size);
            try
            {
                Marshal.Copy(bytes, start, block, size);
                return Marshal.PtrToStructure(block, type);
            }
            finally
            {
                Marshal.FreeHGlobal(block);
            }
        }
        catch (Exception e)
        {
            QEVLogger.LogErrorFormat("bytes Length:{0},strcutType:{1} Struct Size:{2}", bytes?.Length ?? 0, type, size);
            QEVLogger.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// The length must be a whole multiple of the record size: 12 bytes of 4-byte records give
    /// three, read at 0, 4 and 8, while 13 give null. Empty input gives an empty array, and a
    /// record that fails to convert leaves null in its place.
    /// </summary>
    public object?[]? BytesToStructArray(byte[] bytes, Type type)
    {
        var size = Marshal.SizeOf(type);
        if (size == 0 || bytes.Length % size != 0)
        {
            QEVLogger.LogErrorFormat("[NetToolKit][BytesToStructArray]byte Array length:{0},struct szie:{1},struct Type:{2}", bytes.Length, size, type);
            return null;
        }

        var result = new object?[bytes.Length / size];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = BytesToStruct(bytes, i * size, type);
        }

        return result;
    }

    public bool AssertSize(int length, Type type)
    {
        var size = Marshal.SizeOf(type);
        if (length == size)
        {
            return true;
        }

        QEVLogger.LogErrorFormat("DataLength:{0}, struct size:{1},struct type:{2}", length, size, type);
        return false;
    }

    /// <summary>The bytes as 32-bit integers in the device's byte order (a short tail is ignored).</summary>
    public List<int> BytesToIntArray(byte[] bytes)
    {
        var list = new List<int>(bytes.Length / 4);
        for (var i = 0; i + 4 <= bytes.Length; i += 4)
        {
            list.Add(BitConverter.ToInt32(bytes, i));
        }

        return list;
    }

    /// <summary>Four bytes read as a big-endian integer; the caller's array is left as it is.</summary>
    public int BytesToInt(byte[] data)
    {
        if (data is null || data.Length != 4)
        {
            QEVLogger.LogErrorFormat("data.Length !=4-->data.Length:{0}", data?.Length ?? 0);
            return -1;
        }

        // The first byte is the most significant on every device: 00 00 01 02 gives 258.
        return BinaryPrimitives.ReadInt32BigEndian(data);
    }

    public byte[] SbyteToByte(sbyte[] data) => MemoryMarshal.AsBytes(data.AsSpan()).ToArray();

    public sbyte[] ByteToSbyte(byte[] data) => MemoryMarshal.Cast<byte, sbyte>(data.AsSpan()).ToArray();

    public sbyte[] SbyteTrim(sbyte[] data)
    {
        var end = Array.IndexOf(data, (sbyte)0);
        // Without a zero the whole array is cloned, so the result is a separate array in both
        // cases.
        return end < 0 ? (sbyte[])data.Clone() : data[..end];
    }

    public string SbyteArrayToString(sbyte[] data) => cp936.GetString(SbyteToByte(SbyteTrim(data)));

    public string ByteArrayToString(byte[] data) => cp936.GetString(data);

    public sbyte[] StringToSbyteArray(string text) => ByteToSbyte(cp936.GetBytes(text));

    /// <summary>
    /// Signs and separators are not numbers, so "-5" and "1.5" give false.
    /// </summary>
    public bool IsInteger(string? text) => !string.IsNullOrEmpty(text) && text.All(char.IsNumber);

    /// <summary>
    /// Each part is followed by a line feed, the last one too: "a@b" becomes "a\nb\n".
    /// </summary>
    public string SlipString(string text)
    {
        var sb = new StringBuilder();
        foreach (var part in text.Split('@'))
        {
            sb.Append(part).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>
    /// An existing file is left untouched, whatever its content. The length is clamped to the
    /// array, so a negative one creates an empty file.
    /// </summary>
    public void CreateFile(string path, string name, byte[] bytes, int length)
    {
        var file = string.Format(CultureInfo.InvariantCulture, "{0}//{1}", path, name);
        if (File.Exists(file))
        {
            return;
        }

        using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        stream.Write(bytes, 0, Math.Clamp(length, 0, bytes.Length));
    }

    /// <summary>
    /// The range is half-open and clamped to the array, and each item keeps its comma: 1, 2, 3 from
    /// 0 to 2 prints "[1,2,]".
    /// </summary>
    public string Print<T>(T[] array, int start, int end)
    {
        var sb = new StringBuilder("[");
        for (var i = Math.Max(start, 0); i < Math.Min(end, array.Length); i++)
        {
            sb.Append(array[i]?.ToString() ?? "null").Append(',');
        }

        return sb.Append(']').ToString();
    }

    public string Print<T>(T[] array) => Print(array, 0, array.Length);

    public string Print<T>(IList<T> list) => Print(list.ToArray());

    /// <summary>
    /// A 2 by 2 array of 1 to 4 prints "{[1,2,],[3,4,],},".
    /// </summary>
    public string Print<T>(T[,] array)
    {
        var sb = new StringBuilder("{");
        for (var r = 0; r < array.GetLength(0); r++)
        {
            sb.Append('[');
            for (var c = 0; c < array.GetLength(1); c++)
            {
                sb.Append(array[r, c]?.ToString() ?? "null").Append(',');
            }

            sb.Append("],");
        }

        return sb.Append("},").ToString();
    }

    public string Print(IDictionary map)
    {
        var sb = new StringBuilder("{");
        foreach (DictionaryEntry pair in map)
        {
            sb.Append('[').Append(pair.Key).Append(", ").Append(pair.Value).Append(']');
        }

        return sb.Append("},").ToString();
    }

    /// <summary>
    /// A target shorter than the source is left unchanged, without a log entry; a longer one keeps
    /// its tail.
    /// </summary>
    public void Memcpy<T>(T[] target, T[] source)
    {
        if (target.Length >= source.Length)
        {
            Array.Copy(source, target, source.Length);
        }
    }

    public void Memcpy<T>(T[,] target, T[,] source)
    {
        // Only the total counts are compared, so a 2 by 3 source fills a 3 by 2 target in row
        // order.
        if (target.Length != source.Length)
        {
            QEVLogger.LogErrorFormat("targetBuff.Length:{0} == sourceBuff.Length:{1}", target.Length, source.Length);
            return;
        }

        Array.Copy(source, target, source.Length);
    }

    public void Memset(Array array) => Array.Clear(array);

    public void DestroySelf()
    {
    }
}
