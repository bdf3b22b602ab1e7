using System.Buffers;

namespace Ronda.Platform.Media;

/// <summary>
/// Scratch space for decoding and mipmapping pictures. Buffers up to <see cref="PooledMax"/> come from
/// the shared pool (a page of avatars or slides does not churn the large-object heap); a larger one, a
/// floor plan's, is allocated and collected, since the pool would keep its tens of megabytes long after.
/// </summary>
public static class ScratchBuffers
{
    public const int PooledMax = 8 * 1024 * 1024;

    public static byte[] Rent(int length) => length <= PooledMax ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];

    /// <summary>Gives back a buffer of <see cref="Rent"/> with the length it was asked for.</summary>
    public static void Return(byte[] buffer, int length)
    {
        if (length <= PooledMax) ArrayPool<byte>.Shared.Return(buffer);
    }
}
