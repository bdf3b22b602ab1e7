using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Directories;
using Ronda.Server.Storage;

namespace Ronda.Server.Activities;

/// <summary>The programme of activities with its filters, the audience's questions and the speakers' question pages.</summary>
public sealed class ActivityStore(Database db, TimeProvider time)
{
    /// <summary>The caption of the client's filter dropdowns when all entries are meant.</summary>
    public const string AllCaption = "Todas...";

    /// <summary>Longest question kept; a longer one is refused, not cut, so nothing the asker wrote is lost silently.</summary>
    public const int MaxQuestionLength = 1000;

    public sealed record Programme(List<ActividadesFechasData> Fechas, List<ActividadesSalasData> Salas, List<ActividadesData> Actividades);

    /// <param name="sala">Room caption: empty or <see cref="AllCaption"/> means every room.</param>
    /// <param name="fecha">Date caption, dd/MM/yyyy: empty or <see cref="AllCaption"/> means every day.</param>
    /// <param name="speaker">Only the activities of this speaker; 0 means every speaker.</param>
    /// <param name="videoBase">Prefixed to the video paths kept on this server.</param>
    public async Task<Programme> LoadAsync(string sala, string fecha, int speaker, string videoBase)
    {
        sala = sala.Trim();
        fecha = fecha.Trim();
        var where = new StringBuilder("1 = 1");
        if (sala.Length > 0 && sala != AllCaption) where.Append(" AND a.lugar = @sala");
        if (fecha.Length > 0 && fecha != AllCaption) where.Append(" AND a.fecha = @fecha");
        if (speaker != 0) where.Append(" AND EXISTS (SELECT 1 FROM actividad_orador x WHERE x.actividad = a.codigo AND x.orador = @speaker)");
        await using var c = await db.OpenAsync();
        var fechas = (await c.QueryAsync<ActividadesFechasData>("SELECT fecha AS Fecha FROM actividad GROUP BY fecha, fecha_orden ORDER BY fecha_orden")).AsList();
        var salas = (await c.QueryAsync<ActividadesSalasData>("SELECT DISTINCT lugar AS Nombre FROM actividad ORDER BY lugar")).AsList();
        var rows = (await c.QueryAsync<ActividadesData>(
            $"""
            SELECT a.codigo AS Reg, a.fecha AS Fecha, a.titulo AS Titulo, a.descripcion AS Descripcion, a.lugar AS Lugar,
                   a.hora_inicio || ' - ' || a.hora_fin AS Hora, a.hora_inicio AS HoraInicio, a.hora_fin AS HoraFin,
                   a.pregunta AS Pregunta, a.video AS YoutubeLink
            FROM actividad a WHERE {where}
            ORDER BY a.fecha_orden, a.hora_inicio, a.lugar, a.codigo
            """, new { sala, fecha, speaker })).AsList();
        var byCode = rows.ToDictionary(r => r.Reg);
        if (rows.Count > 0)
        {
            var speakers = await c.QueryAsync<(int Actividad, int Reg, string Nombre, string Descripcion, string Empresa, string Cargo, string Avatar, string LinkedIn)>(
                $"""
                SELECT x.actividad, o.codigo, o.nombre, o.descripcion, o.empresa, o.cargo, o.avatar, o.linkedin
                FROM actividad_orador x JOIN orador o ON o.codigo = x.orador JOIN actividad a ON a.codigo = x.actividad
                WHERE {where}
                ORDER BY x.actividad, x.orden
                """, new { sala, fecha, speaker });
            foreach (var s in speakers)
                if (byCode.TryGetValue(s.Actividad, out var a))
                    a.Speakers.Add(new SpeakersData
                    {
                        Reg = s.Reg, Nombre = s.Nombre, Descripcion = s.Descripcion, Empresa = s.Empresa, Cargo = s.Cargo,
                        ImgAvatar = s.Avatar, LinkedIn = s.LinkedIn,
                    });
        }
        foreach (var r in rows)
            if (r.YoutubeLink.StartsWith('/')) r.YoutubeLink = videoBase + r.YoutubeLink;
        return new Programme(fechas, salas, rows);
    }

    /// <summary>Keeps a question of <paramref name="user"/> to the activity; refuses what cannot be kept as asked.</summary>
    public Task AddQuestionAsync(int user, int activity, string text) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            var question = text.Trim();
            if (question.Length == 0) throw new ApiException("Escriba su pregunta");
            if (question.Length > MaxQuestionLength)
                throw new ApiException($"La pregunta no puede superar los {MaxQuestionLength} caracteres");
            var accepts = await c.ExecuteScalarAsync<string?>("SELECT pregunta FROM actividad WHERE codigo = @activity", new { activity }, tx);
            if (accepts is null) throw new ApiException("Actividad inexistente");
            if (accepts != "S") throw new ApiException("Esta actividad no recibe preguntas");
            await c.ExecuteAsync("INSERT INTO pregunta (actividad, participante, texto, creado) VALUES (@activity, @user, @question, @at)",
                new { activity, user, question, at = time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture) }, tx);
        });

    public sealed record SpeakerQuestions(string Speaker, List<(int Activity, string Titulo, string Fecha, string Hora, List<(string Texto, string Autor, string Creado)> Questions)> Activities);

    /// <summary>A new secret for the speaker's question page; only its hash is kept, so an earlier one stops working.</summary>
    public string IssuePageKey(int speaker)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');
        using var c = db.Open();
        if (c.Execute("UPDATE orador SET clave_pagina = @hash WHERE codigo = @speaker", new { hash = Hash(key), speaker }) == 0)
            throw new ApiException("Orador inexistente");
        db.Changed();
        return key;
    }

    /// <summary>The questions to the activities of the speaker whose page secret this is; null for any other text.</summary>
    public async Task<SpeakerQuestions?> QuestionsForAsync(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 100) return null;
        await using var c = await db.OpenAsync();
        var s = await c.QueryFirstOrDefaultAsync<SpeakerRow>(
            "SELECT codigo AS Codigo, nombre AS Nombre FROM orador WHERE clave_pagina = @hash", new { hash = Hash(key) });
        if (s is null) return null;
        var activities = (await c.QueryAsync<(int Codigo, string Titulo, string Fecha, string Inicio, string Fin)>(
            """
            SELECT a.codigo, a.titulo, a.fecha, a.hora_inicio, a.hora_fin FROM actividad a
            JOIN actividad_orador x ON x.actividad = a.codigo WHERE x.orador = @Codigo
            ORDER BY a.fecha_orden, a.hora_inicio, a.codigo
            """, new { s.Codigo })).AsList();
        var questions = (await c.QueryAsync<(int Actividad, string Texto, string Nombre, string Apellido, string Creado)>(
            """
            SELECT q.actividad, q.texto, COALESCE(p.nombre, ''), COALESCE(p.apellido, ''), q.creado FROM pregunta q
            JOIN actividad_orador x ON x.actividad = q.actividad AND x.orador = @Codigo
            LEFT JOIN participante p ON p.codigo = q.participante
            ORDER BY q.actividad, q.id
            """, new { s.Codigo })).ToLookup(q => q.Actividad);
        return new SpeakerQuestions(s.Nombre, activities.Select(a => (a.Codigo, a.Titulo, a.Fecha, $"{a.Inicio} - {a.Fin}",
            questions[a.Codigo].Select(q => (q.Texto, $"{q.Nombre} {q.Apellido}".Trim(), q.Creado)).ToList())).ToList());
    }

    /// <summary>Title, date, time and video path of one activity, for its video page; null when there is none.</summary>
    public async Task<ActivityPage?> ActivityAsync(int code)
    {
        await using var c = await db.OpenAsync();
        return await c.QueryFirstOrDefaultAsync<ActivityPage>(
            """
            SELECT titulo AS Titulo, fecha AS Fecha, hora_inicio || ' - ' || hora_fin AS Hora, lugar AS Lugar, video AS Video
            FROM actividad WHERE codigo = @code
            """, new { code });
    }

    public sealed class ActivityPage
    {
        public string Titulo { get; set; } = "";
        public string Fecha { get; set; } = "";
        public string Hora { get; set; } = "";
        public string Lugar { get; set; } = "";
        public string Video { get; set; } = "";
    }

    private sealed class SpeakerRow
    {
        public int Codigo { get; set; }
        public string Nombre { get; set; } = "";
    }

    private static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}
