/*
 * Builds the guided demo's slides twice over, as PNG pictures and as rows of the parametro table,
 * from one set of texts. Languages, Header and each slide's Titulo and Texto are parallel arrays:
 * position 0 is Spanish, 1 English, 2 Portuguese. Draw paints the pictures and Insert writes the
 * rows; neither calls the other, and they agree because both take the picture's name from File. A
 * slide's number is its position in Slides, so moving a slide renumbers its pictures and its rows
 * together, and both have to be produced again.
 */
using System.Data;
using Dapper;
using Ronda.Server.Pictures;

namespace Ronda.Server.Seed;

/// <summary>
/// The guided demo's slides, one set per interface language. The Spanish set keeps the parameter
/// "NameImageDemo" (its entries number the slides, name their profile type and wire the screens'
/// info buttons); every other language adds one "NameImageDemo" + language code entry per slide,
/// with the same number in Orden, naming its own picture ("demo_01_ENG.png").
/// </summary>
internal static class DemoSlideSeed
{
    /// <summary>
    /// File leaves the suffix off for this code, while Insert recognises the same set by index 0,
    /// so it has to stay the first entry of Languages. In any other place, the unsuffixed pictures
    /// would be listed under a suffixed parameter.
    /// </summary>
    public const string Base = "ESP";
    /// <summary>
    /// Used whole as the codigo of the Spanish rows and as a prefix for the others, giving
    /// NameImageDemoENG and NameImageDemoPOR. All slides of a set share one codigo and are told
    /// apart by orden.
    /// </summary>
    public const string Parameter = "NameImageDemo";

    /// <summary>The languages of the slide sets, in the order of the texts below.</summary>
    public static readonly string[] Languages = [Base, "ENG", "POR"];

    /// <summary>The slides' header in each language.</summary>
    private static readonly string[] Header = ["Guía de Ronda", "Ronda guide", "Guia do Ronda"];

    /// <summary>Info-button kind (empty: no button), profile type (0 all), screen sketch, then title and text per language.</summary>
    public static readonly (string Tipo, int TipoPerfil, Sketch Sketch, string[] Titulo, string[] Texto)[] Slides =
    [
        ("", 0, Sketch.Home, ["Bienvenido a Ronda", "Welcome to Ronda", "Bem-vindo ao Ronda"],
            ["Avance para conocer cada pantalla. El botón de información de cada pantalla vuelve a esta guía.",
             "Move on to get to know each screen. The information button of every screen brings you back to this guide.",
             "Avance para conhecer cada tela. O botão de informação de cada tela volta a este guia."]),
        ("TipoDemoDataPerfil", 0, Sketch.Form, ["Mi perfil", "My profile", "Meu perfil"],
            ["Complete sus datos, elija su idioma y guarde: así los demás participantes lo encuentran.",
             "Fill in your details, choose your language and save: that is how other participants find you.",
             "Complete seus dados, escolha seu idioma e salve: assim os demais participantes encontram você."]),
        ("TipoDemoAsistentes", 0, Sketch.List, ["Asistentes", "Attendees", "Participantes"],
            ["Busque participantes por nombre, empresa o cargo y abra su perfil para conversar.",
             "Search participants by name, company or position and open their profile to talk.",
             "Busque participantes por nome, empresa ou cargo e abra o perfil para conversar."]),
        ("TipoDemoActividades", 0, Sketch.List, ["Actividades", "Activities", "Atividades"],
            ["Consulte el programa por fecha, sala y disertante, y envíe preguntas a los oradores.",
             "Browse the programme by date, room and speaker, and send questions to the speakers.",
             "Consulte a programação por data, sala e palestrante, e envie perguntas aos palestrantes."]),
        ("TipoDemoQRCodigo", 0, Sketch.Qr, ["Mi código QR", "My QR code", "Meu código QR"],
            ["Muestre su código para que otros guarden su contacto en un instante.",
             "Show your code so that others save your contact in an instant.",
             "Mostre seu código para que outros salvem seu contato num instante."]),
        ("TipoDemoQRRanking", 0, Sketch.Ranking, ["Ranking QR", "QR ranking", "Ranking QR"],
            ["Sume puntos escaneando códigos y vea su posición en el ranking.",
             "Earn points by scanning codes and see your place in the ranking.",
             "Some pontos escaneando códigos e veja sua posição no ranking."]),
        ("TipoDemoDesafiosMenu", 0, Sketch.Tiles, ["Desafíos", "Challenges", "Desafios"],
            ["Publique desafíos de negocio y responda los de otras empresas.",
             "Publish business challenges and answer those of other companies.",
             "Publique desafios de negócio e responda os de outras empresas."]),
        ("TipoDemoDesafiosOpenPerfil", 0, Sketch.List, ["Desafíos abiertos", "Open challenges", "Desafios abertos"],
            ["Explore los desafíos abiertos y proponga su solución con una reunión.",
             "Explore the open challenges and propose your solution in a meeting.",
             "Explore os desafios abertos e proponha sua solução com uma reunião."]),
        ("TipoDemoProductos", 0, Sketch.Form, ["Mis productos", "My products", "Meus produtos"],
            ["Marque los sectores, subsectores y categorías de lo que ofrece su empresa.",
             "Tick the sectors, sub-sectors and categories of what your company offers.",
             "Marque os setores, subsetores e categorias do que sua empresa oferece."]),
        ("TipoDemoDirectorio", 0, Sketch.List, ["Directorio", "Directory", "Diretório"],
            ["Filtre por sector, vea solo expositores o sus favoritos, y pida reuniones.",
             "Filter by sector, see only exhibitors or your favourites, and request meetings.",
             "Filtre por setor, veja só expositores ou seus favoritos, e peça reuniões."]),
        ("TipoDemoNosAcompanian", 0, Sketch.List, ["Nos acompañan", "Our partners", "Nos acompanham"],
            ["Conozca a las instituciones y empresas que acompañan el evento.",
             "Meet the institutions and companies that support the event.",
             "Conheça as instituições e empresas que acompanham o evento."]),
        ("TipoDemoExpositores", 0, Sketch.List, ["Expositores", "Exhibitors", "Expositores"],
            ["Recorra los expositores y ubique su stand en el plano de la expo.",
             "Browse the exhibitors and find their stand on the floor plan.",
             "Percorra os expositores e localize o estande no mapa da feira."]),
        ("TipoDemoCupones", 0, Sketch.Tiles, ["Cupones", "Coupons", "Cupons"],
            ["Aproveche los beneficios que ofrecen los expositores durante el evento.",
             "Make the most of the offers the exhibitors make during the event.",
             "Aproveite os benefícios que os expositores oferecem durante o evento."]),
        ("TipoDemoComunidad", 0, Sketch.List, ["Comunidad", "Community", "Comunidade"],
            ["Encuentre a los miembros de la comunidad y a sus representantes.",
             "Find the members of the community and their representatives.",
             "Encontre os membros da comunidade e seus representantes."]),
        ("TipoDemoReuSolicitar", 0, Sketch.Slots, ["Solicitar reunión", "Request a meeting", "Solicitar reunião"],
            ["Elija hasta tres horarios libres y envíe su solicitud de reunión.",
             "Choose up to three free times and send your meeting request.",
             "Escolha até três horários livres e envie sua solicitação de reunião."]),
        ("", 2, Sketch.Form, ["Su stand", "Your stand", "Seu estande"],
            ["Como expositor, mantenga al día los datos de su stand y responda a tiempo las solicitudes de reunión.",
             "As an exhibitor, keep your stand's details up to date and answer meeting requests in time.",
             "Como expositor, mantenha os dados do seu estande em dia e responda a tempo às solicitações de reunião."]),
    ];

    /// <summary>The picture of slide <paramref name="number"/> (from 1) in a language; the Spanish names have no suffix.</summary>
    public static string File(int number, string language) =>
        language == Base ? $"demo_{number:00}.png" : $"demo_{number:00}_{language}.png";

    /// <summary>
    /// Paints each slide once per language, 16 x 3 = 48 pictures. Iterations run in any order and
    /// on several threads; each k has its own file name, but all share the one picture store, so
    /// SavePng has to accept concurrent calls. The method returns only when the whole loop has
    /// ended, and a failing iteration surfaces as an AggregateException. A further language needs
    /// one more text in Header and in each Titulo and Texto, or the indexing fails here; Insert
    /// reads no texts and would not notice.
    /// </summary>
    public static void Draw(PictureStore pictures) =>
        Parallel.For(0, Slides.Length * Languages.Length, k =>
        {
            // Unfolds the flat counter: the remainder picks the slide and the quotient the
            // language. With 16 slides, k = 20 gives i = 4 and l = 1, the fifth slide in English;
            // the last, k = 47, gives i = 15 and l = 2.
            int i = k % Slides.Length, l = k / Slides.Length;
            var slide = Slides[i];
            // The painter gets the index from 0 but the file name counts from 1, so k = 20 is
            // saved as demo_05_ENG.png, the name Insert stores in valor.
            pictures.SavePng(Painters.DemoSlide(Header[l], slide.Titulo[l], slide.Texto[l], i, slide.Sketch), "parametros", File(i + 1, Languages[l]));
        });

    /// <summary>The Spanish entries first (reg 10 on), then each other language's (reg 110, 210 on).</summary>
    public static void Insert(IDbConnection c, IDbTransaction tx)
    {
        // The reg numbers are chosen here and not left to the database, so other rows of parametro
        // must keep clear of 10-25, 110-125 and 210-225.
        const string sql = "INSERT INTO parametro (reg, codigo, valor, orden, tipo, tipo_perfil) VALUES (@reg, @codigo, @valor, @orden, @tipo, @perfil)";
        for (var l = 0; l < Languages.Length; l++)
            for (var i = 0; i < Slides.Length; i++)
            {
                var codigo = l == 0 ? Parameter : Parameter + Languages[l];
                // Each language owns a block of 100 reg numbers, so a set can hold 100 slides
                // before it runs into the next. For l = 1 and i = 4 the row is reg 114,
                // NameImageDemoENG, demo_05_ENG.png, orden 5. The button kind goes into the
                // Spanish row alone, while tipo_perfil is repeated in each set, so slide 16 is
                // marked for type 2 in all three.
                c.Execute(sql, new { reg = 10 + l * 100 + i, codigo, valor = File(i + 1, Languages[l]), orden = i + 1,
                    tipo = l == 0 ? Slides[i].Tipo : "", perfil = Slides[i].TipoPerfil }, tx);
            }
    }
}
