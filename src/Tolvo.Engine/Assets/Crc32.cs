namespace Tolvo.Engine;

/// <summary>The ZIP checksum (CRC-32, polynomial 0xEDB88320), vectorised where the processor allows.</summary>
internal static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
