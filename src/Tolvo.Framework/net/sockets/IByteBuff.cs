namespace QEV.Sockets;

/// <summary>The connection's receive byte ring.</summary>
public interface IByteBuff
{
    int Count { get; }

    void Enqueue(byte[] data);

    byte[]? Peek(int size);

    byte[]? Dequeue(int size);

    void Clear();
}
