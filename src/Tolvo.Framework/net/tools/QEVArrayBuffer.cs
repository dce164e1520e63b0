/*
 * Stores elements in a circular array, the oldest at rd_nxt and the next free slot at wr_nxt, and
 * counts them in available and space, which together make up capacity. Equal indexes mean either
 * empty or full, so the counts decide which. Bulk peeks and reads both pass through ReadData,
 * PeekData and CopyOut; a read then also moves rd_nxt and adjusts the counts. A write checks that
 * all its elements fit before it copies the first.
 */
namespace QEV.Tools;

/// <summary>
/// A ring buffer over one array: peek without consuming, read with consuming, write with wrap-around, and resize
/// keeping the content. Not thread-safe.
/// </summary>
public class QEVArrayBuffer<T>
{
    public const int DefaultCapacity = 524288;

    private int space;
    private int available;
    private int capacity;
    private int wr_nxt;
    /// <summary>
    /// May rest at capacity after a read that ends on the last slot; the reading code treats that
    /// as index 0. wr_nxt is wrapped to 0 at once instead.
    /// </summary>
    private int rd_nxt;
    private T[]? dataBuff;

    public QEVArrayBuffer()
        : this(DefaultCapacity)
    {
    }

    public QEVArrayBuffer(int capacity)
        : this(new T[capacity])
    {
    }

    /// <summary>
    /// Uses the caller's array itself as storage and starts empty: what the array holds is not
    /// readable and gets overwritten.
    /// </summary>
    public QEVArrayBuffer(T[] buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        dataBuff = buff;
        capacity = buff.Length;
        space = capacity;
    }

    /// <summary>
    /// Starts with size elements of the array already readable from offset, while the whole array
    /// serves as the ring. With length 10, offset 6 and size 4, the next write goes to index 0 and
    /// 6 slots are free.
    /// </summary>
    public QEVArrayBuffer(T[] buff, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buff);
        if (offset < 0 || size < 0 || offset > buff.Length || size > buff.Length - offset)
        {
            throw new ArgumentOutOfRangeException(nameof(size));
        }

        dataBuff = buff;
        capacity = buff.Length;
        available = size;
        space = capacity - size;
        rd_nxt = offset;
        wr_nxt = offset + size == capacity ? 0 : offset + size;
    }

    public int Space => space;

    public int Available => available;

    /// <summary>Writing resizes: ignored for 0, a value below <see cref="Available"/> or the current capacity.</summary>
    public int Capacity
    {
        get => capacity;
        set => Resize(value);
    }

    private T[] Data => dataBuff ?? throw new ObjectDisposedException(nameof(QEVArrayBuffer<T>));

    /// <summary>
    /// Resets indexes and counts only; old elements stay in the array until overwritten.
    /// </summary>
    public void Clear()
    {
        wr_nxt = 0;
        rd_nxt = 0;
        space = capacity;
        available = 0;
    }

    public T PeekOne()
    {
        // An empty ring gives the default value, which a stored element may equal too, so check
        // Available to tell them apart.
        if (available <= 0)
        {
            return default!;
        }

        var data = Data;
        return data[rd_nxt == capacity ? 0 : rd_nxt];
    }

    public T ReadOne()
    {
        if (available <= 0)
        {
            return default!;
        }

        var data = Data;
        var index = rd_nxt == capacity ? 0 : rd_nxt;
        var value = data[index];
        rd_nxt = index + 1;
        available--;
        space++;
        return value;
    }

    public int Peek(T[] buff) => Peek(buff, 0, buff.Length);

    public int Read(T[] buff) => Read(buff, 0, buff.Length);

    public int Peek(T[] buff, int offset, int size) => ReadData(buff, offset, size, false);

    public int Read(T[] buff, int offset, int size)
    {
        // ReadData moves the read index but not the counts, so they follow here, by the number
        // really copied, which is below size when fewer elements are stored.
        var n = ReadData(buff, offset, size, true);
        space += n;
        available -= n;
        return n;
    }

    /// <summary>A new array of exactly <paramref name="size"/> oldest elements, or none when fewer are stored.</summary>
    public T[]? Peek(int size)
    {
        if (size < 0 || available < size)
        {
            return null;
        }

        var result = new T[size];
        Peek(result, 0, size);
        return result;
    }

    /// <summary>
    /// All or nothing: with fewer than size elements stored it returns null and consumes none,
    /// unlike the overloads that fill a caller's buffer with what there is.
    /// </summary>
    public T[]? Read(int size)
    {
        if (size < 0 || available < size)
        {
            return null;
        }

        var result = new T[size];
        Read(result, 0, size);
        return result;
    }

    /// <summary>Copies like <c>Peek</c>; with <paramref name="removeData"/> moves the read index only (not the counts).</summary>
    public int ReadData(T[] buff, int offset, int size, bool removeData)
    {
        var readPoint = 0;
        var writePoint = 0;
        var n = PeekData(buff, offset, size, ref readPoint, ref writePoint);
        if (removeData)
        {
            rd_nxt = readPoint;
        }

        return n;
    }

    public int PeekData(T[] buff, int offset, int size, ref int readPoint, ref int writePoint)
    {
        ArgumentNullException.ThrowIfNull(buff);
        var n = Math.Min(available, size);
        if (n < 0)
        {
            n = 0;
        }

        // Checks the clamped count, not the requested size: with 3 elements stored, a request for
        // 10 fits a buffer of 4.
        if (offset < 0 || n > buff.Length - offset)
        {
            throw new ArgumentOutOfRangeException(nameof(offset));
        }

        readPoint = CopyOut(buff.AsSpan(offset, n));
        writePoint = wr_nxt;
        return n;
    }

    public void Write(T[] buff) => Write(buff, 0, buff.Length);

    public void Write(T[] buff, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buff);
        if (size <= 0)
        {
            return;
        }

        if (offset < 0 || size > buff.Length - offset)
        {
            throw new ArgumentOutOfRangeException(nameof(size));
        }

        Write(new ReadOnlySpan<T>(buff, offset, size));
    }

    /// <summary>Appends <paramref name="src"/>; a write larger than the free space is refused.</summary>
    internal void Write(ReadOnlySpan<T> src)
    {
        var data = Data;
        var size = src.Length;
        if (size == 0)
        {
            return;
        }

        if (size > space)
        {
            throw new InvalidOperationException($"ring write of {size} exceeds free space {space}");
        }

        // With the write index behind the read index the free slots form one run between them, so
        // a size that passed the space check fits without wrapping.
        if (wr_nxt < rd_nxt)
        {
            src.CopyTo(data.AsSpan(wr_nxt));
            wr_nxt += size;
        }
        else
        {
            var tail = capacity - wr_nxt;
            if (size <= tail)
            {
                src.CopyTo(data.AsSpan(wr_nxt));
                wr_nxt += size;
            }
            else
            {
                // The write is split at the array's end: with capacity 10, wr_nxt 8 and 4
                // elements, two go to slots 8 and 9, two to 0 and 1, and wr_nxt becomes 2.
                src[..tail].CopyTo(data.AsSpan(wr_nxt));
                src[tail..].CopyTo(data);
                wr_nxt = size - tail;
            }
        }

        if (wr_nxt == capacity)
        {
            wr_nxt = 0;
        }

        space -= size;
        available += size;
    }

    /// <summary>Copies the oldest <c>dest.Length</c> elements (at most <see cref="Available"/>); returns the read index after them.</summary>
    internal int CopyOut(Span<T> dest)
    {
        var data = Data;
        var n = dest.Length;
        // Here the stored elements form one run. Otherwise they may wrap, or the ring is full or
        // empty, and the distance to the array's end decides.
        if (rd_nxt < wr_nxt)
        {
            data.AsSpan(rd_nxt, n).CopyTo(dest);
            return rd_nxt + n;
        }

        var tail = capacity - rd_nxt;
        if (n <= tail)
        {
            data.AsSpan(rd_nxt, n).CopyTo(dest);
            return rd_nxt + n;
        }

        data.AsSpan(rd_nxt, tail).CopyTo(dest);
        data.AsSpan(0, n - tail).CopyTo(dest[tail..]);
        // With capacity 10, rd_nxt 8 and 5 elements, slots 8, 9 and 0 to 2 are copied and 3 is
        // returned.
        return n - tail;
    }

    /// <summary>Removes the oldest <paramref name="n"/> elements (n ≤ <see cref="Available"/>) without copying them.</summary>
    internal void Skip(int n)
    {
        if (n <= 0)
        {
            return;
        }

        var start = rd_nxt == capacity ? 0 : rd_nxt;
        var next = start + n;
        rd_nxt = next > capacity ? next - capacity : next;
        available -= n;
        space += n;
    }

    private void Resize(int v)
    {
        // A negative value is ignored as well, being below available.
        if (v == 0 || v < available || v == capacity)
        {
            return;
        }

        var storage = new T[v];
        // Must run before the fields below change, since CopyOut reads the old array through the
        // old indexes and capacity. It puts the oldest element at index 0.
        if (available > 0)
        {
            CopyOut(storage.AsSpan(0, available));
        }

        space = v - available;
        capacity = v;
        wr_nxt = available == v ? 0 : available;
        rd_nxt = 0;
        dataBuff = storage;
    }

    public void DestroySelf()
    {
        // Clearing first leaves the ring empty, so PeekOne and ReadOne still return the default,
        // while writing elements throws ObjectDisposedException through Data.
        Clear();
        dataBuff = null;
    }
}
