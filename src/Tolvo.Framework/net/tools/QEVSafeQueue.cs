/*
 * Wraps a standard queue so that several threads can share it: each operation takes the same gate,
 * and once DestroySelf has dropped the inner queue, the others throw ObjectDisposedException.
 */
namespace QEV.Tools;

/// <summary>A first-in-first-out queue whose every operation runs under its own lock.</summary>
public class QEVSafeQueue<T>
{
    private readonly object gate = new();
    private Queue<T>? list = new();

    /// <summary>
    /// Read this only while holding gate, since DestroySelf sets the field to null under it.
    /// </summary>
    private Queue<T> List => list ?? throw new ObjectDisposedException(nameof(QEVSafeQueue<T>));

    public int Count
    {
        get
        {
            lock (gate)
            {
                return List.Count;
            }
        }
    }

    public void Enqueue(T value)
    {
        lock (gate)
        {
            List.Enqueue(value);
        }
    }

    public T Dequeue()
    {
        lock (gate)
        {
            return List.Dequeue();
        }
    }

    public T Peek()
    {
        lock (gate)
        {
            return List.Peek();
        }
    }

    /// <summary>
    /// Tests and takes under one lock, so an empty queue gives false where Dequeue throws.
    /// </summary>
    internal bool TryDequeue(out T value)
    {
        lock (gate)
        {
            return List.TryDequeue(out value!);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            List.Clear();
        }
    }

    public void DestroySelf()
    {
        lock (gate)
        {
            // The null check lets a second call pass quietly.
            list?.Clear();
            list = null;
        }
    }
}
