/*
 * Encode writes the signature and an IHDR, one IDAT and an IEND chunk, filtering each row just
 * before it enters the compressor. TryDecodeRgba8 goes the other way: it walks the chunks,
 * inflates the filtered rows into scratch memory and lets Unfilter rebuild the pixels row by row.
 * A null result means "use another decoder", while an exception means the data is broken, and
 * PictureCodec relies on that difference. Both directions share the Paeth predictor, so a change
 * to it must suit both.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ronda.Platform.Media;

/// <summary>
/// PNG for 8-bit RGBA pictures with the platform's own zlib: encoding of every picture the cache
/// stores, and a fast decoding path for exactly that kind of file (the cache's own). Other PNG
/// variants go to the general decoder.
/// </summary>
internal static class PngFormat
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Expects Rgba to hold width x height x 4 bytes, rows from top to bottom without padding.
    /// </summary>
    public static byte[] Encode(Bitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height, stride = w * 4;
        using var output = new MemoryStream(bitmap.Rgba.Length / 2 + 1024);
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, no interlace
        WriteChunk(output, "IHDR"u8, header);

        using var compressed = new MemoryStream(bitmap.Rgba.Length / 2 + 1024);
        // The inner block ends before the IDAT chunk is written because disposing the zlib stream
        // flushes the last compressed bytes. leaveOpen keeps the memory stream open, so its Length
        // can still be read afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var rgba = bitmap.Rgba.AsSpan();
            // Three buffers reused for all rows. Byte 0 of each holds the PNG filter number and
            // stays set; ChooseFilter fills the rest and returns the index: 0 is Sub (1), 1 is Up
            // (2), 2 is Paeth (4).
            byte[][] candidates = [new byte[1 + stride], new byte[1 + stride], new byte[1 + stride]];
            candidates[0][0] = 1; candidates[1][0] = 2; candidates[2][0] = 4;
            var zeroRow = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                // Filters predict from the unfiltered pixels above, which the decoder will also
                // have by then. PNG treats the row above the first as zeros.
                var above = y == 0 ? zeroRow : rgba.Slice((y - 1) * stride, stride);
                int best = ChooseFilter(row, above, candidates);
                zlib.Write(candidates[best]);
            }
        }
        // GetBuffer avoids a copy, but the array can be longer than what was written, so it is cut
        // to Length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    // Sub, Up and Paeth filtered rows; the one with the smallest sum of signed deltas usually compresses best.
    private static int ChooseFilter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, byte[][] candidates)
    {
        int stride = row.Length;
        Span<byte> sub = candidates[0].AsSpan(1, stride), up = candidates[1].AsSpan(1, stride), paeth = candidates[2].AsSpan(1, stride);
        above = above[..stride];
        long sumSub = 0, sumUp = 0, sumPaeth = 0;
        for (int i = 0; i < 4; i++)
        {
            sub[i] = row[i];
            up[i] = (byte)(row[i] - above[i]);
            paeth[i] = (byte)(row[i] - above[i]); // with no left neighbour Paeth predicts the pixel above
        }
        for (int i = 4; i < stride; i++)
        {
            byte r = row[i];
            int left = row[i - 4], upV = above[i], upLeft = above[i - 4];
            sub[i] = (byte)(r - left);
            up[i] = (byte)(r - upV);
            paeth[i] = (byte)(r - Paeth(left, upV, upLeft));
        }
        // Read as signed, a stored 255 counts as 1: a byte 9 after a left neighbour of 10 is a
        // small step, not a large one. The widening to int matters, since Math.Abs on the sbyte
        // -128 would throw.
        for (int i = 0; i < stride; i++)
        {
            sumSub += Math.Abs((int)(sbyte)sub[i]);
            sumUp += Math.Abs((int)(sbyte)up[i]);
            sumPaeth += Math.Abs((int)(sbyte)paeth[i]);
        }
        // Ties go to Paeth, then Up, then Sub.
        return sumPaeth <= sumSub && sumPaeth <= sumUp ? 2 : sumUp <= sumSub ? 1 : 0;
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is nearest to a + b - c. With 10,
    /// 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. The tie
    /// order a, b, c is fixed by PNG; changing it would corrupt pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length. It starts from all ones and is
        // inverted once at the end, so the two calls chain as if over one block.
        uint crc = UpdateCrc(UpdateCrc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Decodes a non-interlaced 8-bit RGBA PNG. Null when the file is another PNG variant (the
    /// caller then uses the general decoder); throws InvalidDataException when it is damaged.
    /// </summary>
    public static Bitmap? TryDecodeRgba8(byte[] bytes, long maxPixels) =>
        TryDecodeRgba8(bytes, maxPixels, pooled: false, out int width, out int height) is { } rgba ? new Bitmap(width, height, rgba) : null;

    /// <summary>
    /// The decoding itself. With <paramref name="pooled"/> the pixels land in a buffer rented from the
    /// shared pool (possibly longer than width x height x 4) that the caller must return.
    /// </summary>
    public static byte[]? TryDecodeRgba8(byte[] bytes, long maxPixels, bool pooled, out int width, out int height)
    {
        width = 0;
        height = 0;
        var span = bytes.AsSpan();
        // 33 bytes are the signature (8) plus a whole IHDR chunk (4 + 4 + 13 + 4).
        if (!span.StartsWith(Signature) || span.Length < 33) return null;
        int pos = 8;
        // Our own files hold one IDAT chunk: it is inflated in place; several are joined first.
        int idatStart = -1, idatLength = 0;
        MemoryStream? joined = null;
        while (pos + 8 <= span.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(span[pos..]);
            // A chunk takes 12 bytes besides its data: length, type and checksum. The sum is done
            // in long because a length near the int maximum would otherwise wrap and pass the
            // test.
            if (length < 0 || pos + 12L + length > span.Length) throw new InvalidDataException("Truncated PNG chunk");
            var type = span.Slice(pos + 4, 4);
            var data = span.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) throw new InvalidDataException("Bad PNG header");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] != 6 || data[10] != 0 || data[11] != 0 || data[12] != 0) return null;
                // An oversized picture gives null too, before any pixel buffer exists;
                // PictureCodec.TryDecode then words the limit error.
                if (width <= 0 || height <= 0 || (long)width * height > maxPixels) return null;
            }
            else if (type.SequenceEqual("PLTE"u8) || type.SequenceEqual("tRNS"u8)) return null;
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (idatStart < 0) (idatStart, idatLength) = (pos + 8, length);
                else
                {
                    if (joined is null) { joined = new MemoryStream(); joined.Write(span.Slice(idatStart, idatLength)); }
                    joined.Write(data);
                }
            }
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        if (width == 0 || idatStart < 0) return null;

        int stride = width * 4;
        // Each row carries one filter byte before its pixels: 2 x 2 pixels need 2 x (8 + 1) = 18
        // bytes. A product beyond int throws, which PictureCodec reports as damaged data.
        int filteredLength = checked(height * (stride + 1));
        // The filtered rows are scratch: pooled, so a page of avatars does not churn the large-object heap.
        var filtered = ScratchBuffers.Rent(filteredLength);
        try
        {
            using (var idat = joined is null ? new MemoryStream(bytes, idatStart, idatLength, writable: false) : joined)
            {
                // Writing left the joined stream at its end, so it must be rewound before
                // inflating.
                idat.Position = 0;
                using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
                // A single Read may return fewer bytes than asked for; ReadExactly continues until
                // the rows are complete or the data runs out.
                try { zlib.ReadExactly(filtered.AsSpan(0, filteredLength)); }
                catch (EndOfStreamException) { throw new InvalidDataException("Truncated PNG pixel data"); }
            }
            int rgbaLength = checked(height * stride);
            var rgba = pooled ? ArrayPool<byte>.Shared.Rent(rgbaLength) : new byte[rgbaLength];
            // Rows must go from top to bottom, since each is rebuilt from the finished row above.
            // An empty span tells Unfilter that there is none.
            for (int y = 0; y < height; y++)
            {
                var src = filtered.AsSpan(y * (stride + 1) + 1, stride);
                var dst = rgba.AsSpan(y * stride, stride);
                var above = y == 0 ? default : rgba.AsSpan((y - 1) * stride, stride);
                Unfilter(filtered[y * (stride + 1)], src, dst, above);
            }
            return rgba;
        }
        finally
        {
            ScratchBuffers.Return(filtered, filteredLength);
        }
    }

    /// <summary>
    /// Undoes one row's filter by adding the prediction back, keeping the low 8 bits: a stored 255
    /// with a left neighbour of 10 gives 265, so 9. The left neighbour is read from dst, 4 bytes
    /// back, and must therefore already be decoded.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, Span<byte> dst, ReadOnlySpan<byte> above)
    {
        int n = src.Length;
        dst = dst[..n];
        if (above.IsEmpty)
        {
            // The first row: "up" is zero, so Up is None and Paeth is Sub.
            if (filter == 2) filter = 0;
            else if (filter == 4) filter = 1;
            else if (filter == 3)
            {
                for (int i = 0; i < 4; i++) dst[i] = src[i];
                for (int i = 4; i < n; i++) dst[i] = (byte)(src[i] + (dst[i - 4] >> 1));
                return;
            }
        }
        else above = above[..n];
        switch (filter)
        {
            case 0:
                src.CopyTo(dst);
                break;
            case 1:
                for (int i = 0; i < 4; i++) dst[i] = src[i];
                for (int i = 4; i < n; i++) dst[i] = (byte)(src[i] + dst[i - 4]);
                break;
            case 2:
                for (int i = 0; i < n; i++) dst[i] = (byte)(src[i] + above[i]);
                break;
            case 3:
                for (int i = 0; i < 4; i++) dst[i] = (byte)(src[i] + (above[i] >> 1));
                // The sum is taken as int before halving, so 200 and 100 average to 150 instead of
                // wrapping.
                for (int i = 4; i < n; i++) dst[i] = (byte)(src[i] + ((dst[i - 4] + above[i]) >> 1));
                break;
            case 4:
                for (int i = 0; i < 4; i++) dst[i] = (byte)(src[i] + above[i]);
                for (int i = 4; i < n; i++) dst[i] = (byte)(src[i] + Paeth(dst[i - 4], above[i], above[i - 4]));
                break;
            default:
                throw new InvalidDataException($"Unknown PNG filter {filter}");
        }
    }

    /// <summary>
    /// Advances a running CRC-32 by table lookup, one byte at a time, without the final inversion.
    /// </summary>
    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of eight single-bit steps on n. For 128, seven shifts leave 1 and the
    /// eighth gives 0xEDB88320, the reflected CRC-32 polynomial.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
