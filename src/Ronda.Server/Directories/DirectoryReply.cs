using System.Buffers;
using System.Text.Json;
using Ronda.Server.Core;

namespace Ronda.Server.Directories;

/// <summary>A page of rows with what the viewer adds to them: their favourites and, in a recommendation, their sectors.</summary>
public sealed record DirectoryPage(List<RowJson> Rows, HashSet<int> Favorites, HashSet<int>? ViewerSectors)
{
    public static DirectoryPage Empty { get; } = new([], [], null);
}

/// <summary>
/// The reply of a page of people, written straight to the response from the serialised rows; the
/// bytes are those the serialiser writes for a <see cref="DirectorioResponse"/> of the same rows.
/// </summary>
public sealed class DirectoryReply(DirectoryPage page) : IResult
{
    private static readonly byte[] Head, Tail;
    private static readonly byte[] NoSectors = "[]"u8.ToArray();

    static DirectoryReply()
    {
        var empty = JsonSerializer.SerializeToUtf8Bytes(new DirectorioResponse(), Wire.Options.GetTypeInfo(typeof(DirectorioResponse)));
        var list = empty.AsSpan().LastIndexOf("[]"u8) + 1;
        Head = empty[..list];
        Tail = empty[list..];
    }

    public async Task ExecuteAsync(HttpContext ctx)
    {
        var shared = page.Rows.Select(Shared).ToArray();
        var length = Head.Length + Tail.Length + Math.Max(0, page.Rows.Count - 1);
        for (var i = 0; i < page.Rows.Count; i++) length += page.Rows[i].Length(shared[i].Length);
        // Assembled in one buffer and handed over in one write: the response writer locks on every write.
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            Head.CopyTo(buffer, 0);
            var at = Head.Length;
            for (var i = 0; i < page.Rows.Count; i++)
            {
                if (i > 0) buffer[at++] = (byte)',';
                at += page.Rows[i].WriteTo(buffer.AsSpan(at), page.Favorites.Contains(page.Rows[i].Codigo), shared[i]);
            }
            Tail.CopyTo(buffer, at);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = length;
            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, length), ctx.RequestAborted);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private byte[] Shared(RowJson row) =>
        page.ViewerSectors is { } mine ? RowJson.CodeList(row.Sectors.Where(mine.Contains)) : NoSectors;
}
