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
        var shared = page.ViewerSectors is null ? null : page.Rows.Select(Shared).ToArray();
        var length = Head.Length + Tail.Length + Math.Max(0, page.Rows.Count - 1);
        for (var i = 0; i < page.Rows.Count; i++) length += page.Rows[i].Length(shared?[i].Length ?? NoSectors.Length);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = length;
        // Written in place in the response's own buffer, asked for whole: one copy of the page and one
        // segment to send, where a write of a finished buffer is copied again into many small blocks.
        // Before the start (the headers written, not sent) the writer lends a buffer of its own instead.
        await ctx.Response.StartAsync(ctx.RequestAborted);
        var writer = ctx.Response.BodyWriter;
        Write(writer.GetSpan(length), shared);
        writer.Advance(length);
        await writer.FlushAsync(ctx.RequestAborted);
    }

    private void Write(Span<byte> to, byte[][]? shared)
    {
        Head.CopyTo(to);
        var at = Head.Length;
        var anyFavorite = page.Favorites.Count > 0;
        for (var i = 0; i < page.Rows.Count; i++)
        {
            if (i > 0) to[at++] = (byte)',';
            var row = page.Rows[i];
            at += row.WriteTo(to[at..], anyFavorite && page.Favorites.Contains(row.Codigo), shared?[i] ?? NoSectors);
        }
        Tail.CopyTo(to[at..]);
    }

    private byte[] Shared(RowJson row) =>
        page.ViewerSectors is { } mine ? RowJson.CodeList(row.Sectors.Where(mine.Contains)) : NoSectors;
}
