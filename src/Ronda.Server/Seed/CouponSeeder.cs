/*
 * Fills the coupon tables while DemoSeeder's write transaction is open, using the same Person list
 * the participant rows came from. Insert writes the classes first, then walks the exhibitors and
 * deals each a run of entries from the fixed Offers table, so the choice of coupons needs no
 * random draws. When an offer has a picture text, Picture draws it and the PNG is stored under the
 * exhibitor's folder before the coupon row that names it goes in. The rows belong to the caller's
 * transaction, but the PNG files do not, so a rollback leaves them on disk.
 */
using System.Data;
using System.Globalization;
using Dapper;
using Ronda.Server.Core;
using Ronda.Server.Pictures;

namespace Ronda.Server.Seed;

/// <summary>
/// The demo event's coupons: classes, a few coupons for each of the first exhibitors (two of them
/// sharing one picture, some without a picture), one already expired, and each exhibitor as its own staff.
/// </summary>
internal static class CouponSeeder
{
    /// <summary>
    /// The Clase number in each Offers entry must be one of these codes, since Insert copies it
    /// into the coupon row unchecked.
    /// </summary>
    public static readonly (int Codigo, string Descripcion)[] Classes =
        [(1, "Descuento"), (2, "Regalo"), (3, "2x1"), (4, "Degustación"), (5, "Envío gratis")];

    // Title, description, terms, class, value, picture text ("" for no picture; one text is one picture per exhibitor).
    private static readonly (string Titulo, string Descripcion, string Condiciones, int Clase, string Valor, string Imagen)[] Offers =
    [
        ("20% en su primera compra", "Presente este cupón en el stand y obtenga un 20% de descuento en su primer pedido.", "Válido para pedidos de hasta 500 unidades. No acumulable con otras promociones.", 1, "20%", "20%"),
        ("Muestra sin cargo", "Llévese una muestra de nuestros productos para probar en su empresa.", "Una muestra por empresa, hasta agotar stock.", 2, "Muestra", "REGALO"),
        ("Dos por uno en capacitaciones", "Inscriba a dos personas de su equipo en nuestros cursos y pague solo una.", "Cursos del primer semestre. Inscripción en el stand.", 3, "2x1", "2X1"),
        ("Degustación en el stand", "Pase a probar nuestra nueva línea durante los días del evento.", "Mayores de 18 años.", 4, "", ""),
        ("Envío gratis a todo el país", "Los pedidos hechos durante la feria viajan sin costo de envío.", "Pedidos mayores a 100 unidades.", 5, "Envío", "ENVÍO"),
        ("10% en servicios anuales", "Contrate el servicio anual y obtenga un 10% de descuento.", "Contratos firmados antes de fin de mes.", 1, "10%", "10%"),
        ("Kit de bienvenida", "Retire un kit con nuestro catálogo y obsequios de la marca.", "Uno por visitante acreditado.", 2, "Kit", "REGALO"),
        ("15% en equipos", "Descuento en los equipos comprados durante la feria.", "Entrega dentro de los 60 días.", 1, "15%", "15%"),
        ("Diagnóstico sin costo", "Un especialista revisa su caso y le propone una solución.", "Con turno previo, pedido en el stand.", 2, "Diagnóstico", "REGALO"),
        ("Dos por uno en entradas", "Dos entradas al precio de una para la cena de cierre.", "Hasta agotar el cupo.", 3, "2x1", "2X1"),
    ];

    /// <summary>
    /// Expects the participant rows to be in the database already and leaves the commit to the
    /// caller.
    /// </summary>
    public static void Insert(IDbConnection c, IDbTransaction tx, IReadOnlyList<DemoSeeder.Person> people, PictureStore pictures)
    {
        foreach (var (codigo, descripcion) in Classes)
            c.Execute("INSERT INTO cupon_clase (codigo, descripcion) VALUES (@codigo, @descripcion)", new { codigo, descripcion }, tx);

        var today = DateTime.Today;
        // Year-first text sorts in date order, unlike the dd/MM/yyyy text DemoSeeder stores for
        // the event's start.
        string Day(DateTime d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var exhibitors = people.Where(p => p.Expositor).Take(12).ToList();
        var codigoCupon = 0;
        for (var e = 0; e < exhibitors.Count; e++)
        {
            var expositor = exhibitors[e];
            c.Execute("INSERT INTO expositor_personal (expositor, participante) VALUES (@Codigo, @Codigo)", new { expositor.Codigo }, tx);
            // Gives 2, 3, 4, 2, 3, 4 and so on, so twelve exhibitors get 36 coupons.
            var count = 2 + e % 3;
            for (var k = 0; k < count; k++)
            {
                // Each exhibitor starts three offers further on, wrapping at the end: with ten
                // offers, exhibitor 2 takes entries 6 to 9 and exhibitor 3 takes 9 and 0.
                var offer = Offers[(e * 3 + k) % Offers.Length];
                // The name comes from the picture text alone, so "20%" becomes cupon_20.png, and
                // two offers with the text REGALO point to one file.
                var imagen = offer.Imagen.Length == 0 ? "" : $"cupon_{DemoSeeder.Ascii(offer.Imagen.ToLowerInvariant()).Replace('.', '_')}.png";
                // The existence test lets a second coupon with the same text reuse the file. A
                // null from Resolve skips the drawing, yet the row still stores the name.
                if (imagen.Length > 0 && pictures.Resolve("expositores", $"{expositor.Codigo}/{imagen}") is { } file && !File.Exists(file))
                    pictures.SavePng(Picture(offer.Imagen, expositor.Color), "expositores", $"{expositor.Codigo}/{imagen}");
                // Only the last coupon of the second exhibitor is expired, running from 30 to 2
                // days ago; with fewer than two exhibitors there is none.
                var expired = e == 1 && k == count - 1;
                c.Execute(
                    """
                    INSERT INTO cupon (codigo, expositor, clase, titulo, descripcion, condiciones, imagen, valor, desde, hasta, busqueda)
                    VALUES (@codigo, @expositor, @Clase, @Titulo, @Descripcion, @Condiciones, @imagen, @Valor, @desde, @hasta, @busqueda)
                    """,
                    new
                    {
                        codigo = ++codigoCupon, expositor = expositor.Codigo, offer.Clase, offer.Titulo, offer.Descripcion, offer.Condiciones,
                        imagen, offer.Valor,
                        desde = Day(today.AddDays(expired ? -30 : -1)), hasta = Day(today.AddDays(expired ? -2 : 60)),
                        busqueda = TextFold.Fold($"{offer.Titulo} | {offer.Descripcion} | {expositor.Compania}"),
                    }, tx);
            }
        }
    }

    /// <summary>A coupon picture: the exhibitor's colour with the offer in large letters.</summary>
    private static Canvas Picture(string text, int colorIndex, int size = 256)
    {
        var c = new Canvas(size, size);
        // The shift of 3 is the one DrawPictures adds to the colour of the exhibitor's logo.
        var color = Painters.PaletteColor(colorIndex + 3);
        c.VerticalGradient(color.Mix(Painters.White, 0.3), color.Mix(Painters.Ink, 0.2));
        c.FillCircle(size * 0.2f, size * 0.82f, size * 0.3f, Painters.White.WithAlpha(30));
        c.TextCentered(text, size / 2f, size / 2f, Canvas.FitSize(text, size * 0.3f, size - 32), Painters.White);
        return c;
    }
}
