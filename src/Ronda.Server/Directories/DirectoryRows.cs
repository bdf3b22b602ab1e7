using Ronda.Server.Storage;
using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Profile;

namespace Ronda.Server.Directories;

/// <summary>
/// One participant's directory row serialised once, with the viewer's own values (the favourite flag,
/// the sectors shared with the viewer) left as gaps that each reply fills.
/// </summary>
public sealed class RowJson
{
    private static readonly JsonTypeInfo<DirectorioData> TypeInfo = (JsonTypeInfo<DirectorioData>)Wire.Options.GetTypeInfo(typeof(DirectorioData));
    private static readonly byte[] FavoriteKey = ",\"Favorito\":"u8.ToArray(), SharedKey = ",\"SectoresComunes\":"u8.ToArray();

    private readonly byte[] _json;
    private readonly int _favoriteAt, _sharedAt;

    private RowJson(int codigo, long version, int[] sectors, byte[] json)
    {
        Codigo = codigo;
        Version = version;
        Sectors = sectors;
        _json = json;
        // Quotes inside text are always escaped, so the first key match is the key itself.
        _favoriteAt = json.AsSpan().IndexOf(FavoriteKey) + FavoriteKey.Length;
        _sharedAt = json.AsSpan().LastIndexOf(SharedKey) + SharedKey.Length;
    }

    public int Codigo { get; }

    public long Version { get; }

    /// <summary>The codes of the participant's sectors of interest.</summary>
    public int[] Sectors { get; }

    public static RowJson Of(DirectorioData row, long version)
    {
        row.Favorito = 0;
        row.SectoresComunes = [];
        return new RowJson(row.PerCodigo, version, row.Sectores.Select(s => s.Codigo).ToArray(), JsonSerializer.SerializeToUtf8Bytes(row, TypeInfo));
    }

    /// <summary>The row's length with a shared-sectors list of <paramref name="sharedLength"/> bytes.</summary>
    public int Length(int sharedLength) => _json.Length - 2 + sharedLength;

    /// <summary>Writes the row at the start of <paramref name="to"/>; returns the bytes written.</summary>
    public int WriteTo(Span<byte> to, bool favorite, ReadOnlySpan<byte> shared)
    {
        var json = _json.AsSpan();
        json[.._favoriteAt].CopyTo(to);
        to[_favoriteAt] = favorite ? (byte)'1' : (byte)'0';
        json[(_favoriteAt + 1).._sharedAt].CopyTo(to[(_favoriteAt + 1)..]);
        shared.CopyTo(to[_sharedAt..]);
        json[(_sharedAt + 2)..].CopyTo(to[(_sharedAt + shared.Length)..]);
        return Length(shared.Length);
    }

    /// <summary>A list of codes as the rows write it: <c>[3,7]</c>.</summary>
    public static byte[] CodeList(IEnumerable<int> codes) => Encoding.UTF8.GetBytes("[" + string.Join(',', codes) + "]");
}

/// <summary>
/// The serialised rows of the participants, each kept while its version in the database is the one
/// it was read at; the database advances a participant's version with every change its row shows.
/// </summary>
public sealed class DirectoryRows
{
    private const int MaxRows = 200_000;

    private readonly ConcurrentDictionary<int, RowJson> _rows = new();

    /// <summary>
    /// The rows of the given participants at (at least) the given versions, in their order; a
    /// participant removed since the list was read is left out.
    /// </summary>
    public async Task<List<RowJson>> GetAsync(Func<Task<DbConnection>> connection, IReadOnlyList<(int Codigo, long Version)> keys)
    {
        var found = new RowJson?[keys.Count];
        List<int>? missing = null;
        for (var i = 0; i < keys.Count; i++)
        {
            if (_rows.TryGetValue(keys[i].Codigo, out var row) && row.Version >= keys[i].Version) found[i] = row;
            else (missing ??= []).Add(keys[i].Codigo);
        }
        if (missing != null)
        {
            var loaded = await LoadAsync(await connection(), missing);
            if (_rows.Count + loaded.Count > MaxRows) _rows.Clear();
            foreach (var (codigo, row) in loaded)
                _rows.AddOrUpdate(codigo, row, (_, old) => old.Version >= row.Version ? old : row);
            for (var i = 0; i < keys.Count; i++)
                found[i] ??= loaded.GetValueOrDefault(keys[i].Codigo);
        }
        var result = new List<RowJson>(keys.Count);
        foreach (var row in found)
            if (row != null) result.Add(row);
        return result;
    }

    private static async Task<Dictionary<int, RowJson>> LoadAsync(IDbConnection c, List<int> codes)
    {
        // A row and its version come from one statement, and its sectors are read after it, so a
        // cached row is never older than the version it is kept under.
        var rows = (await c.QueryAsync<DirectorioData>(
            $"""
            SELECT p.codigo AS PerCodigo, p.nombre AS Nombre, p.apellido AS Apellido, p.compania AS Compania, p.ciudad AS Ciudad,
                   p.telefono AS Telefono, p.estado AS Estado, p.stand AS Stand, p.web AS SitioWeb, p.cargo AS Cargo,
                   p.descripcion AS Descripcion, p.pais AS Pais, COALESCE(pa.descripcion, '') AS PaisDescripcion,
                   p.tipo AS Tipo, COALESCE(t.descripcion, '') AS TipoDescripcion, p.clase AS Clase, COALESCE(k.descripcion, '') AS ClaseDescripcion,
                   p.avatar AS ImgAvatar, p.area AS AreaCodigo, COALESCE(a.descripcion, '') AS AreaDescripcion,
                   p.industria AS IndustriaCodigo, COALESCE(i.descripcion, '') AS IndustriaDescripcion,
                   p.activo AS PerfilActivo, p.exp_pos_x AS ExpPosX, p.exp_pos_y AS ExpPosY, p.version AS Version
            FROM participante p
            LEFT JOIN pais pa ON pa.codigo = p.pais
            LEFT JOIN perfil_tipo t ON t.codigo = p.tipo
            LEFT JOIN perfil_clase k ON k.codigo = p.clase
            LEFT JOIN area a ON a.codigo = p.area
            LEFT JOIN industria i ON i.codigo = p.industria
            WHERE {SqlDialect.Of(c).InList("p.codigo", "@codes")}
            """, new { codes })).AsList();
        var sectors = await SectorTree.ReadAsync(c, rows.Select(r => r.PerCodigo).ToList());
        var result = new Dictionary<int, RowJson>(rows.Count);
        foreach (var r in rows)
        {
            r.Sectores = sectors[r.PerCodigo];
            r.SectoresTexto = string.Join(", ", r.Sectores.Select(s => s.Descripcion));
            result[r.PerCodigo] = RowJson.Of(r, r.Version);
        }
        return result;
    }
}
