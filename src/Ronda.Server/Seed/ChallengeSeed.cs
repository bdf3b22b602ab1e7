/*
 * Fills the database with demo challenges and contest pitches from two fixed tables. Insert splits
 * the given people into exhibitors and others, hands the challenges out to them in turn, and then
 * writes each pitch after saving its picture. All rows go through the caller's connection and
 * transaction, which this code neither commits nor rolls back. Texts and codes are the same on
 * each run, but the challenges' times come from the current clock.
 */
using System.Data;
using Dapper;
using Ronda.Server.Challenges;
using Ronda.Server.Core;
using Ronda.Server.Pictures;

namespace Ronda.Server.Seed;

/// <summary>
/// The demo challenges (individual ones from visitors and buyers, open ones from exhibitors, a few
/// from the demo accounts) and the pitches of the pitch contest with their pictures.
/// </summary>
internal static class ChallengeSeed
{
    /// <summary>
    /// Order matters: Insert gives the first half to people who aren't exhibitors and the rest to
    /// exhibitors. With ten rows, indexes 0 to 4 are individual and 5 to 9 open; a row added in the
    /// middle can move another across the split.
    /// </summary>
    private static readonly (string Titulo, string Descripcion, int Area, int[] Sectores)[] Challenges =
    [
        ("Trazabilidad de la cosecha", "Buscamos una solución para seguir cada lote desde el campo hasta el puerto, con lectura en celulares sin conexión.", 6, [1, 2]),
        ("Reducir el consumo de energía", "Nuestra planta consume demasiada energía en las horas pico. ¿Quién puede proponer un plan de eficiencia medible?", 6, [4]),
        ("Nuevos canales de venta en Brasil", "Queremos llegar a distribuidores del sur de Brasil con productos envasados. Buscamos socios con experiencia.", 1, [3]),
        ("Capacitación del equipo comercial", "Necesitamos un programa de formación en ventas consultivas para veinte vendedores en tres ciudades.", 7, [8]),
        ("Empaques sin plástico", "Buscamos proveedores de empaques compostables para alimentos frescos que resistan la cadena de frío.", 2, [3]),
        ("Tablero de indicadores financieros", "Queremos un tablero que reúna ventas, cobranzas y stock en tiempo real para la dirección.", 8, [2, 8]),
        ("Logística de última milla", "Proponemos a los visitantes un desafío: entregar en el día en ciudades medianas con costos razonables.", 6, [8]),
        ("Marca para un vino de altura", "Abrimos la convocatoria para diseñar la identidad de una línea de vinos de altura para exportación.", 5, [3, 7]),
        ("Riego inteligente", "Invitamos a empresas de tecnología a proponer sensores y control de riego para viñedos y olivares.", 4, [1, 2]),
        ("Compras conjuntas de insumos", "Convocamos a compradores de la región a sumar volúmenes para negociar insumos industriales.", 2, [5]),
    ];

    /// <summary>
    /// A pitch's position gives its code, so reordering rows changes codes and picture names. Names
    /// need at least two characters, because Insert cuts the first two for the picture.
    /// </summary>
    private static readonly (string Nombre, string Descripcion)[] Pitches =
    [
        ("AgroSens", "Sensores de humedad de bajo costo que avisan por mensaje cuándo regar cada parcela."),
        ("Ruta Verde", "Reparto urbano en bicicletas eléctricas con seguimiento en vivo para comercios de barrio."),
        ("Mesa Abierta", "Plataforma que conecta restaurantes con productores locales para comprar sin intermediarios."),
        ("Pack Nativo", "Envases compostables hechos con residuos de la cosecha de maíz."),
        ("Talento Sur", "Formación en oficios digitales para jóvenes del interior, con prácticas en empresas."),
        ("Sol de Cuyo", "Paneles solares en alquiler para pymes industriales, pagados con el ahorro de energía."),
        ("Cobro Fácil", "Cobranzas por código QR para ferias y mercados, con liquidación en el día."),
        ("Vino Claro", "Etiquetas inteligentes que cuentan el origen de cada botella al acercar el teléfono."),
    ];

    /// <summary>
    /// Builds the name used both for the saved file and for the row's imagen column, so the two
    /// agree. Pitch 3 is saved as 3/pitch_3.png.
    /// </summary>
    internal static string PitchPicture(int codigo) => $"pitch_{codigo}.png";

    /// <summary>
    /// Needs the people already chosen, with their codes. Pictures go through the store, which
    /// isn't given the transaction, so a rollback takes back the rows alone.
    /// </summary>
    public static void Insert(IDbConnection c, IDbTransaction tx, IReadOnlyList<DemoSeeder.Person> people, PictureStore pictures)
    {
        var now = DateTime.UtcNow;
        var exhibitors = people.Where(p => p.Tipo == ChallengeStore.ExhibitorType).Select(p => p.Codigo).ToArray();
        var others = people.Where(p => p.Tipo != ChallengeStore.ExhibitorType).Select(p => p.Codigo).ToArray();
        for (var i = 0; i < Challenges.Length; i++)
        {
            var (titulo, descripcion, area, sectores) = Challenges[i];
            // The first half are individual challenges, the rest open ones from exhibitors; each list gets authors of its own.
            var pool = i < Challenges.Length / 2 ? others : exhibitors;
            // Without anyone of the needed kind the challenge is left out, which also keeps the
            // remainder below from dividing by zero.
            if (pool.Length == 0) continue;
            // Authors take turns by the table index, not by a count within the half: with three
            // exhibitors, index 5 picks the third (5 % 3 = 2) and index 6 the first.
            var autor = pool[i % pool.Length];
            var compania = people.First(p => p.Codigo == autor).Compania;
            // Each challenge is a minute older than the one before it, so newest first gives the
            // table's order. The round-trip format in UTC also sorts correctly as text.
            var at = now.AddMinutes(-i).ToString("O");
            // The generated reg comes back from the insert because the sector rows below need it.
            // The author's company is folded into the search text along with the title and
            // description.
            var reg = c.ExecuteScalar<int>(
                """
                INSERT INTO desafio (autor, titulo, descripcion, area, busqueda, creado, modificado)
                VALUES (@autor, @titulo, @descripcion, @area, @busqueda, @at, @at) RETURNING reg
                """, new { autor, titulo, descripcion, area, busqueda = TextFold.Fold($"{titulo} | {descripcion} | {compania}"), at }, tx);
            for (var s = 0; s < sectores.Length; s++)
                c.Execute("INSERT INTO desafio_sector (desafio, orden, sector) VALUES (@reg, @s, @sector)", new { reg, s, sector = sectores[s] }, tx);
        }

        for (var i = 0; i < Pitches.Length; i++)
        {
            var codigo = i + 1;
            var (nombre, descripcion) = Pitches[i];
            pictures.SavePng(Painters.Avatar(nombre[..2], i + 3), "pitchers", $"{codigo}/{PitchPicture(codigo)}");
            // The presenter is 0 when there are no exhibitors; otherwise they take turns, and with
            // fewer exhibitors than pitches some present more than once.
            c.Execute(
                "INSERT INTO pitch (codigo, evento, nombre, descripcion, presentador, orden, imagen) VALUES (@codigo, 1, @nombre, @descripcion, @presentador, @orden, @imagen)",
                new { codigo, nombre, descripcion, presentador = exhibitors.Length == 0 ? 0 : exhibitors[i % exhibitors.Length], orden = i + 1, imagen = PitchPicture(codigo) }, tx);
        }
    }
}
