/*
 * Seeds the QR rules and codes, then gives each person point entries that add up to their total.
 * After that, each demo account reads the codes of up to three people who are not demo accounts.
 * Every such read adds a contact, two point entries and two updates of participante.puntos, so
 * totals and entries grow by the same amounts. It all runs in the caller's transaction.
 */
using System.Data;
using Dapper;
using Ronda.Server.Qr;

namespace Ronda.Server.Seed;

/// <summary>
/// The demo event's QR rules, its printed codes, point entries that explain every seeded total, and
/// a few collected contacts for the demo accounts (never each other, so a first scan between two of
/// them shows the whole flow).
/// </summary>
internal static class QrSeed
{
    /// <summary>
    /// Insert takes the contact rule by position, as Rules[0], so it must stay first. {0} stands
    /// for the other person's full name.
    /// </summary>
    public static readonly (int Tipo, string MotivoLector, int PuntosLector, string MotivoLeido, int PuntosLeido)[] Rules =
    [
        (QrStore.Contacto, "Contacto QR con {0}", 10, "{0} leyó su código QR", 5),
        (QrStore.Stand, "Visita al stand de {0}", 20, "Visita de {0} a su stand", 2),
    ];

    /// <summary>Codes printed at the venue, read as delimited texts ("CODE|title|event").</summary>
    public static readonly (string Codigo, string Motivo, int Puntos)[] EventCodes =
    [
        ("ACREDITACION", "Acreditación en la entrada", 5),
        ("CHARLA-APERTURA", "Asistencia a la charla de apertura", 15),
        ("RONDA-NEGOCIOS", "Participación en la rueda de negocios", 25),
    ];

    /// <summary>
    /// Labels only: they are drawn at random and have no bearing on the points of the entry.
    /// </summary>
    private static readonly string[] Reasons =
    [
        "Asistencia a la charla de apertura", "Visita a stands de la expo", "Encuesta de la feria respondida",
        "Participación en la rueda de negocios", "Acreditación en la entrada",
    ];

    public static void Insert(IDbConnection c, IDbTransaction tx, IReadOnlyList<DemoSeeder.Person> people, ServerOptions options)
    {
        foreach (var r in Rules)
            c.Execute("INSERT INTO qr_regla (tipo, motivo_lector, puntos_lector, motivo_leido, puntos_leido) VALUES (@Tipo, @MotivoLector, @PuntosLector, @MotivoLeido, @PuntosLeido)",
                new { r.Tipo, r.MotivoLector, r.PuntosLector, r.MotivoLeido, r.PuntosLeido }, tx);
        foreach (var e in EventCodes)
            c.Execute("INSERT INTO qr_codigo (codigo, motivo, puntos) VALUES (@Codigo, @Motivo, @Puntos)", new { e.Codigo, e.Motivo, e.Puntos }, tx);

        var now = DateTime.UtcNow;
        var rnd = new Random(options.SeedNumber + 8);
        const string entry = "INSERT INTO qr_punto (participante, tipo, origen, motivo, puntos, creado) VALUES (@p, @tipo, @origen, @motivo, @puntos, @at)";
        foreach (var person in people)
        {
            // The seeded total, split into up to three entries so that the detail adds up to it.
            int left = person.Puntos, parts = 1 + rnd.Next(3), n = 0;
            while (left > 0)
            {
                // The last planned part takes whatever is left, which ends the loop after three
                // entries at most. With 30 points and three parts, draws of 12 and 18 already use
                // up the total and leave two entries; a total of 0 gets none.
                int puntos = ++n == parts ? left : 1 + rnd.Next(left);
                c.Execute(entry, new { p = person.Codigo, tipo = 0, origen = "seed:" + n, motivo = Reasons[rnd.Next(Reasons.Length)], puntos,
                    at = now.AddMinutes(-600 + n).ToString("O") }, tx);
                left -= puntos;
            }
        }

        var demo = Math.Min(SeedData.DemoAccounts.Length, people.Count);
        var rule = Rules[0];
        for (var i = 0; i < demo; i++)
        {
            var me = people[i];
            for (var k = 0; k < 3; k++)
            {
                // Gives each account its own three people: with six demo accounts, i = 0 reads
                // indexes 6-8 and i = 5 reads 21-23. A shorter list simply yields fewer contacts.
                var index = demo + i * 3 + k;
                if (index >= people.Count) break;
                var other = people[index];
                var at = now.AddMinutes(-300 + i * 10 + k).ToString("O");
                c.Execute("INSERT INTO contacto_qr (participante, contacto, creado) VALUES (@a, @b, @at)", new { a = me.Codigo, b = other.Codigo, at }, tx);
                // The reader earns 10 points and the person read earns 5, but the contact is
                // stored for the reader alone.
                c.Execute(entry, new { p = me.Codigo, tipo = rule.Tipo, origen = "lee:" + other.Codigo,
                    motivo = rule.MotivoLector.Replace("{0}", other.Nombre + " " + other.Apellido), puntos = rule.PuntosLector, at }, tx);
                c.Execute(entry, new { p = other.Codigo, tipo = rule.Tipo, origen = "leido:" + me.Codigo,
                    motivo = rule.MotivoLeido.Replace("{0}", me.Nombre + " " + me.Apellido), puntos = rule.PuntosLeido, at }, tx);
                // Keeps the stored total equal to the sum of the entries just added; the Puntos of
                // the people in memory stay as they were.
                c.Execute("UPDATE participante SET puntos = puntos + @x WHERE codigo = @p", new { x = rule.PuntosLector, p = me.Codigo }, tx);
                c.Execute("UPDATE participante SET puntos = puntos + @x WHERE codigo = @p", new { x = rule.PuntosLeido, p = other.Codigo }, tx);
            }
        }
    }
}
