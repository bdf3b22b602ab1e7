/*
 * Supplies the fixed tables from which ContentSeeder builds the demo programme, and holds no logic
 * of its own. Position carries meaning in several of them: a speaker's index plus one is the
 * speaker's code, and the first and last talks are the opening and the close, while those between
 * are given in rotation. Slots and rooms together form the grid of one day. The gallery's length
 * also limits how many contacts are read from the participants. Reordering or resizing a table
 * therefore changes codes, pictures and the programme, not just the texts shown.
 */
namespace Ronda.Server.Seed;

/// <summary>The fixed material of the demo programme: speakers, talks, rooms and the media gallery.</summary>
internal static class ContentSeedData
{
    /// <summary>Name, company, position, biography topic and LinkedIn handle (blank: none; one has stray blanks on purpose).</summary>
    public static readonly (string Nombre, string Empresa, string Cargo, string Tema, string LinkedIn)[] Speakers =
    [
        ("Mariana Quiroga", "Agro Pampa S.A.", "Directora de innovación", "la agricultura de precisión y el uso de datos satelitales", "mariana-quiroga"),
        ("Esteban Ledesma", "Logística del Plata S.R.L.", "Gerente de operaciones", "las cadenas de frío y la logística de exportación", "esteban-ledesma"),
        ("Pilar Domínguez", "Consultora Andina", "Socia fundadora", "la internacionalización de pymes", "  pilar-dominguez  "),
        ("Hernán Cabrera", "Energía Austral S.A.", "Jefe de proyectos", "las energías renovables para la industria", ""),
        ("Begoña Ibáñez", "Bodegas Cuyanas", "Enóloga", "el enoturismo y las marcas regionales", "begona-ibanez"),
        ("Íñigo Méndez", "Tecno Litoral S.A.S.", "Director técnico", "la automatización de plantas", "inigo-mendez"),
        ("Ximena Rojas", "Alimentos Serranos", "Responsable de calidad", "la certificación de alimentos para nuevos mercados", "ximena-rojas"),
        ("Óscar Peña", "Metalúrgica Norte", "Presidente", "la industria metalmecánica y sus proveedores", ""),
        ("Noelia Sosa", "Servicios Atlánticos", "Gerenta comercial", "la venta entre empresas y la negociación", "noelia-sosa"),
        ("Rodrigo Aguirre", "Laboratorios del Sur", "Investigador principal", "la biotecnología aplicada al agro", "rodrigo-aguirre"),
        ("Lorena Giménez", "Viajes Patagónicos", "Directora", "el turismo de reuniones y eventos", "lorena-gimenez"),
        ("Andrés Molina", "Construcciones Mediterráneas", "Arquitecto", "la construcción sustentable", "andres-molina"),
        ("Inés Castro", "Cámara de Comercio Regional", "Presidenta", "los acuerdos comerciales de la región", "ines-castro"),
        ("Emilio Vega", "Fintech Pampa", "Fundador", "el financiamiento para empresas que exportan", "emilio-vega"),
        ("Marisol Torres", "Agencia de Promoción", "Coordinadora", "los programas de apoyo a exportadores", "marisol-torres"),
        ("Gonzalo Herrera", "Tecno Andina S.A.", "Arquitecto de software", "la inteligencia artificial en las pymes", "gonzalo-herrera"),
    ];

    /// <summary>
    /// The first room is the main hall: Programme puts the opening and the close there, leaves none
    /// of its slots free and gives each of its activities a video. The other rooms may have free
    /// slots, so moving another name to the front hands it that role. With six slots and four rooms
    /// a day offers at most 24 places; on a single-day event the opening and the close each leave
    /// three of them unused, so at most 18 activities remain.
    /// </summary>
    public static readonly string[] Rooms = ["Auditorio Principal", "Sala Norte", "Sala Sur", "Sala Talleres"];

    /// <summary>Kind of activity, title and what it is about.</summary>
    public static readonly (string Tipo, string Titulo, string Resumen)[] Talks =
    [
        ("Conferencia", "Apertura: la ronda en números", "Bienvenida, objetivos del encuentro y cómo aprovechar las reuniones."),
        ("Panel", "Exportar desde el interior", "Experiencias de empresas que llegaron a nuevos mercados sin salir de su provincia."),
        ("Taller", "Cómo preparar una reunión de negocios", "Agenda, propuesta de valor y seguimiento en veinte minutos."),
        ("Conferencia", "Datos para decidir en el campo", "Sensores, imágenes satelitales y modelos para planificar la campaña."),
        ("Panel", "Energía limpia para la industria", "Costos, contratos y casos de parques solares para plantas industriales."),
        ("Taller", "Negociar con compradores del exterior", "Técnicas prácticas y errores comunes en la primera reunión."),
        ("Conferencia", "Logística de exportación sin sorpresas", "Puertos, cadena de frío y documentos: lo que conviene saber antes de vender."),
        ("Panel", "Financiamiento para crecer", "Líneas de crédito, garantías y nuevas herramientas digitales."),
        ("Conferencia", "Inteligencia artificial en la pyme", "Dónde sirve hoy, cuánto cuesta y cómo empezar con poco."),
        ("Taller", "Certificaciones de calidad", "Normas, auditorías y plazos para vender alimentos en otros países."),
        ("Panel", "Turismo de reuniones", "Cómo la región atrae congresos, ferias y viajes de negocios."),
        ("Conferencia", "Construcción sustentable", "Materiales, eficiencia energética y nuevas normas de obra."),
        ("Taller", "Marca regional y comunicación", "Contar el origen del producto para vender mejor."),
        ("Panel", "Biotecnología aplicada", "De los laboratorios a la producción: casos y oportunidades."),
        ("Conferencia", "Acuerdos comerciales de la región", "Qué cambia para las empresas con los nuevos acuerdos."),
        ("Taller", "Automatizar sin parar la planta", "Pasos para incorporar automatización por etapas."),
        ("Panel", "Mujeres que lideran empresas", "Trayectorias, redes y programas de apoyo."),
        ("Conferencia", "Cierre: próximos pasos", "Resultados de la ronda y cómo seguir en contacto."),
    ];

    /// <summary>Start times of the day's slots; each lasts an hour minus the break.</summary>
    public static readonly string[] Slots = ["09:30", "10:45", "12:00", "14:30", "15:45", "17:00"];

    /// <summary>The media gallery: outlets and agencies that cover the event.</summary>
    public static readonly (string Nombre, string Rubros)[] Gallery =
    [
        ("Diario Económico Regional", "Prensa escrita y digital, economía y negocios"),
        ("Radio Pampa Negocios", "Radio y pódcast de empresas"),
        ("Canal Agro TV", "Televisión y video del sector agroindustrial"),
        ("Revista Exportar", "Revista especializada en comercio exterior"),
        ("Agencia Litoral Noticias", "Agencia de noticias y fotografía"),
        ("Portal Industria Hoy", "Portal de noticias industriales"),
    ];

    /// <summary>
    /// Runs from the highest rank to the lowest, and exhibitors are spread over it in code order:
    /// twelve give four of each. ContentSeeder.Sponsors computes the index as i * 3 / count with
    /// the 3 written out, so the length here and that number must change together; a shorter table
    /// would be read past its end, and a fourth entry would never be chosen. Media outlets don't
    /// use this table, since they get their own category there.
    /// </summary>
    public static readonly string[] SponsorCategories = ["Oro", "Plata", "Bronce"];
}
