using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Storage;

namespace Ronda.Server.Directories;

/// <summary>The speakers (searched, paged) and the sponsors and media gallery (paged by option).</summary>
public sealed class SpeakerSponsorStore(Database db)
{
    public const int PageSize = 20;

    /// <summary>The sponsors' option that lists the media gallery; any other lists the sponsors.</summary>
    public const int GalleryOption = 1;

    public async Task<List<SpeakersData>> SpeakersAsync(string search, int page)
    {
        if (page < 0) return [];
        var where = "1 = 1";
        var args = new DynamicParameters(new { limit = PageSize, offset = page * PageSize });
        var words = TextFold.Fold(search).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = 0; i < Math.Min(words.Length, 8); i++)
        {
            where += $" AND busqueda LIKE @w{i} ESCAPE '\\'";
            args.Add("w" + i, "%" + Like.Escape(words[i]) + "%");
        }
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<SpeakersData>(
            $"""
            SELECT codigo AS Reg, nombre AS Nombre, descripcion AS Descripcion, empresa AS Empresa, cargo AS Cargo,
                   avatar AS ImgAvatar, linkedin AS LinkedIn
            FROM orador WHERE {where}
            ORDER BY nombre, codigo LIMIT @limit OFFSET @offset
            """, args)).AsList();
    }

    /// <param name="videoBase">Prefixed to the video paths kept on this server, so the client gets whole addresses.</param>
    public async Task<List<SponsorsData>> SponsorsAsync(int option, int page, string videoBase)
    {
        if (page < 0) return [];
        await using var c = await db.OpenAsync();
        var rows = (await c.QueryAsync<SponsorsData>(
            """
            SELECT codigo AS Reg, nombre AS Nombre, web AS Web, mail AS Mail, stand AS Stand, categoria AS Categoria,
                   rubros AS Rubros, logo AS ImgAvatar, participante AS PerCodigo, compania AS Compania, banner AS Banner,
                   video AS Video, pos_y AS PosY, pos_x AS PosX, telefono AS Telefono, correo AS Correo, contacto AS Contacto
            FROM sponsor WHERE galeria = @galeria
            ORDER BY orden, codigo LIMIT @limit OFFSET @offset
            """, new { galeria = option == GalleryOption ? 1 : 0, limit = PageSize, offset = page * PageSize })).AsList();
        foreach (var r in rows)
            if (r.Video.StartsWith('/')) r.Video = videoBase + r.Video;
        return rows;
    }
}

/// <summary>LIKE patterns from user text: the wildcard characters match only themselves.</summary>
public static class Like
{
    public static string Escape(string text) => text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
}
