namespace QEV.Common;

/// <summary>Constants of the TCP game protocol.</summary>
public static class ProtocolDef
{
    public const char Magic1 = 'V';

    public const char Magic2 = 'X';

    /// <summary>Header length in bytes: two magic bytes, a 16-bit command id and a 32-bit body length.</summary>
    public const int HeadLen = 8;
}
