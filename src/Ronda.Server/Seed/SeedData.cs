/*
 * Holds the names, codes and texts for the demo event as plain arrays, with no logic of its own.
 * The lists refer to each other by number: cities to countries, and demo accounts, profile classes
 * and menus to profile types, so a code has to change in all of them at once. Other seeders depend
 * on it too: MeetingSeed and QrSeed take the length of DemoAccounts as the number of demo people,
 * who must come first among the participants. The arrays are shared by all callers, and readonly
 * protects only the reference, so they are to be read and not altered.
 */
using Ronda.Server.Pictures;

namespace Ronda.Server.Seed;

/// <summary>The fixed material the demo event is drawn from.</summary>
internal static class SeedData
{
    /// <summary>Demo accounts: sign-in name, first name, surname, profile type. They get the demo password.</summary>
    public static readonly (string Usuario, string Nombre, string Apellido, int Tipo)[] DemoAccounts =
    [
        ("ana", "Ana", "García", 1),
        ("bruno", "Bruno", "Fernández", 2),
        ("carla", "Carla", "Martínez", 3),
        ("diego", "Diego", "López", 1),
        ("elena", "Elena", "Sánchez", 2),
        ("fermin", "Fermín", "Pérez", 4),
    ];

    /// <summary>
    /// Fifty names which, paired with the 40 surnames, allow 2,000 different people. The last six
    /// are also the demo accounts' first names, so a generated participant can carry the same name
    /// as a demo account; tell them apart by code, not by name.
    /// </summary>
    public static readonly string[] FirstNames =
    [
        "Lucía", "Martín", "Sofía", "Javier", "Valentina", "Tomás", "Camila", "Nicolás", "Florencia", "Joaquín",
        "Micaela", "Agustín", "Paula", "Santiago", "Julieta", "Matías", "Rocío", "Gonzalo", "Carolina", "Federico",
        "Natalia", "Ignacio", "Belén", "Sebastián", "Verónica", "Alejandro", "Gabriela", "Ramiro", "Inés", "Pablo",
        "Mariana", "Andrés", "Lorena", "Esteban", "Ximena", "Rodrigo", "Noelia", "Hernán", "Pilar", "Emilio",
        "Marisol", "Óscar", "Begoña", "Íñigo", "Ana", "Bruno", "Carla", "Diego", "Elena", "Fermín",
    ];

    /// <summary>
    /// The first six are the demo accounts' surnames in the same order. Accents and ñ are kept as
    /// written, whereas the sign-in names in DemoAccounts are plain lower-case letters: Fermín
    /// signs in as fermin.
    /// </summary>
    public static readonly string[] Surnames =
    [
        "García", "Fernández", "Martínez", "López", "Sánchez", "Pérez", "González", "Rodríguez", "Gómez", "Díaz",
        "Álvarez", "Romero", "Torres", "Ruiz", "Ramírez", "Flores", "Acosta", "Benítez", "Medina", "Herrera",
        "Suárez", "Aguirre", "Giménez", "Molina", "Castro", "Ortiz", "Silva", "Núñez", "Rojas", "Vega",
        "Peña", "Ibáñez", "Muñoz", "Cabrera", "Ríos", "Domínguez", "Sosa", "Méndez", "Quiroga", "Ledesma",
    ];

    /// <summary>
    /// First part of a company name. Twelve stems, twelve places and four legal forms allow 12 x 12
    /// x 4 = 576 different names, or 144 if the form is left aside; a larger number of companies
    /// would have to repeat some.
    /// </summary>
    public static readonly string[] CompanyStems =
        ["Agro", "Tecno", "Alimentos", "Energía", "Construcciones", "Laboratorios", "Viajes", "Consultora", "Logística", "Bodegas", "Metalúrgica", "Servicios"];

    /// <summary>
    /// Second part of a company name. The entries have no leading or trailing space, so whoever
    /// joins the parts supplies the separators, while those that need a preposition bring it along,
    /// as in "del Sur".
    /// </summary>
    public static readonly string[] CompanyPlaces =
        ["del Sur", "Andina", "Pampa", "Litoral", "Patagónica", "Norte", "Atlántica", "Serrana", "del Plata", "Cuyana", "Mediterránea", "Austral"];

    /// <summary>
    /// Legal form, the closing part of a company name; each one already ends in its own full stop.
    /// </summary>
    public static readonly string[] CompanyForms = ["S.A.", "S.R.L.", "S.A.S.", "Ltda."];

    /// <summary>The positions of the own-profile position dropdown; a profile's Cargo is one of these.</summary>
    public static readonly string[] Positions =
    [
        "Gerente General", "Director Comercial", "Gerente de Ventas", "Jefe de Compras", "Responsable de Marketing",
        "Director de Operaciones", "Consultor", "Analista", "Emprendedor", "Otro",
    ];

    /// <summary>
    /// The codes are the values that Pais holds in Cities. Each of the twelve countries has at
    /// least one city there, so removing or renumbering one leaves cities pointing to a missing or
    /// a different country.
    /// </summary>
    public static readonly (int Codigo, string Nombre)[] Countries =
    [
        (1, "Argentina"), (2, "Brasil"), (3, "Chile"), (4, "Uruguay"), (5, "Paraguay"), (6, "Bolivia"),
        (7, "Perú"), (8, "Colombia"), (9, "México"), (10, "España"), (11, "Portugal"), (12, "Estados Unidos"),
    ];

    /// <summary>
    /// Keeps city, province and country together so that a single pick gives a consistent address.
    /// Eight of the 23 entries belong to country 1, so an even draw lands there about one time in
    /// three.
    /// </summary>
    public static readonly (string Ciudad, string Provincia, int Pais)[] Cities =
    [
        ("Córdoba", "Córdoba", 1), ("Rosario", "Santa Fe", 1), ("Mendoza", "Mendoza", 1), ("Buenos Aires", "Buenos Aires", 1),
        ("Salta", "Salta", 1), ("Neuquén", "Neuquén", 1), ("Tucumán", "Tucumán", 1), ("Paraná", "Entre Ríos", 1),
        ("São Paulo", "São Paulo", 2), ("Porto Alegre", "Rio Grande do Sul", 2), ("Santiago", "Región Metropolitana", 3),
        ("Valparaíso", "Valparaíso", 3), ("Montevideo", "Montevideo", 4), ("Asunción", "Central", 5), ("Santa Cruz", "Santa Cruz", 6),
        ("Lima", "Lima", 7), ("Bogotá", "Cundinamarca", 8), ("Medellín", "Antioquia", 8), ("Guadalajara", "Jalisco", 9),
        ("Madrid", "Madrid", 10), ("Sevilla", "Andalucía", 10), ("Lisboa", "Lisboa", 11), ("Miami", "Florida", 12),
    ];

    /// <summary>
    /// These codes are the Tipo of DemoAccounts, ProfileClasses and Menus, and a new type needs an
    /// entry in the last two as well. The demo slides use them too: slide 16 is limited to type 2,
    /// and 0, which is no code here, means all types.
    /// </summary>
    public static readonly (int Codigo, string Descripcion)[] ProfileTypes =
        [(1, "Visitante"), (2, "Expositor"), (3, "Comprador"), (4, "Prensa")];

    /// <summary>
    /// Each type has two classes, and the first digit of the code repeats the type: 22 belongs to
    /// type 2. The link itself is the Tipo value, so both must be kept in step. ListSeed refers to
    /// 11, 12 and 22 by number to define the community and the partners, and has to follow any
    /// renumbering.
    /// </summary>
    public static readonly (int Codigo, int Tipo, string Descripcion)[] ProfileClasses =
    [
        (11, 1, "Profesional"), (12, 1, "Estudiante"), (21, 2, "Stand"), (22, 2, "Sponsor"),
        (31, 3, "Comprador nacional"), (32, 3, "Comprador internacional"), (41, 4, "Medio gráfico"), (42, 4, "Medio digital"),
    ];

    /// <summary>Menu codes enabled per profile type.</summary>
    public static readonly (int Tipo, int[] Menus)[] Menus =
    [
        (1, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]),
        (2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14]),
        (3, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]),
        (4, [1, 2, 3, 6, 7]),
    ];

    // The first industry doubles as the dropdowns' no-choice entry, so it is the neutral one.
    public static readonly (int Codigo, string Descripcion)[] Industries =
    [
        (1, "Sin especificar"), (2, "Manufactura"), (3, "Comercio"), (4, "Servicios"), (5, "Agropecuaria"),
        (6, "Tecnología de la información"), (7, "Gobierno"), (8, "Educación"), (9, "Finanzas"),
    ];

    /// <summary>
    /// Numbered independently of Industries: Finanzas is 8 here and 9 there, so a code means
    /// something only together with its list. Unlike that list, this one has no neutral entry, and
    /// code 1 is a real area.
    /// </summary>
    public static readonly (int Codigo, string Descripcion)[] Areas =
    [
        (1, "Comercial"), (2, "Compras"), (3, "Dirección"), (4, "Innovación"), (5, "Marketing"),
        (6, "Operaciones"), (7, "Recursos humanos"), (8, "Finanzas"),
    ];

    /// <summary>
    /// The codes match DemoSlideSeed.Languages, where ENG and POR become part of parameter and
    /// picture names. The order is also that of the names in Sectors, so splitting
    /// "Maíz|Corn|Milho" at the bars gives the ENG name at index 1. Each description is written in
    /// its own language.
    /// </summary>
    public static readonly (string Codigo, string Descripcion)[] Languages =
        [("ESP", "ESPAÑOL"), ("ENG", "ENGLISH"), ("POR", "PORTUGUÊS")];

    /// <summary>Sector tree, each name as "Spanish|English|Portuguese": sector, its sub-sectors, their categories.</summary>
    public static readonly (string Sector, (string Sub, string[] Cats)[] Subs)[] Sectors =
    [
        ("Agroindustria|Agribusiness|Agronegócio",
        [
            ("Granos|Grains|Grãos", ["Trigo|Wheat|Trigo", "Maíz|Corn|Milho", "Soja|Soybeans|Soja"]),
            ("Ganadería|Livestock|Pecuária", ["Bovinos|Cattle|Bovinos", "Lácteos|Dairy|Laticínios"]),
            ("Maquinaria agrícola|Farm machinery|Máquinas agrícolas", ["Tractores|Tractors|Tratores", "Sembradoras|Seeders|Semeadeiras"]),
        ]),
        ("Tecnología|Technology|Tecnologia",
        [
            ("Software|Software|Software", ["Aplicaciones móviles|Mobile apps|Aplicativos móveis", "Sistemas de gestión|Management systems|Sistemas de gestão"]),
            ("Telecomunicaciones|Telecommunications|Telecomunicações", ["Redes|Networks|Redes", "Satélites|Satellites|Satélites"]),
            ("Electrónica|Electronics|Eletrônica", ["Sensores|Sensors|Sensores", "Automatización|Automation|Automação"]),
        ]),
        ("Alimentos y bebidas|Food and beverages|Alimentos e bebidas",
        [
            ("Bebidas|Beverages|Bebidas", ["Vinos|Wines|Vinhos", "Jugos|Juices|Sucos"]),
            ("Alimentos procesados|Processed food|Alimentos processados", ["Conservas|Canned food|Conservas", "Panificados|Bakery|Panificados"]),
            ("Orgánicos|Organic|Orgânicos", ["Frutas|Fruit|Frutas", "Hortalizas|Vegetables|Hortaliças"]),
        ]),
        ("Energía|Energy|Energia",
        [
            ("Renovables|Renewables|Renováveis", ["Solar|Solar|Solar", "Eólica|Wind|Eólica"]),
            ("Petróleo y gas|Oil and gas|Petróleo e gás", ["Exploración|Exploration|Exploração", "Refinación|Refining|Refino"]),
            ("Eficiencia energética|Energy efficiency|Eficiência energética", ["Iluminación|Lighting|Iluminação", "Climatización|Climate control|Climatização"]),
        ]),
        ("Construcción|Construction|Construção",
        [
            ("Materiales|Materials|Materiais", ["Cemento|Cement|Cimento", "Acero|Steel|Aço"]),
            ("Obras públicas|Public works|Obras públicas", ["Caminos|Roads|Estradas", "Puentes|Bridges|Pontes"]),
            ("Vivienda|Housing|Habitação", ["Prefabricadas|Prefabricated|Pré-fabricadas", "Diseño interior|Interior design|Design de interiores"]),
        ]),
        ("Salud|Health|Saúde",
        [
            ("Equipamiento médico|Medical equipment|Equipamentos médicos", ["Diagnóstico|Diagnostics|Diagnóstico", "Quirófano|Operating room|Centro cirúrgico"]),
            ("Farmacia|Pharmacy|Farmácia", ["Medicamentos|Medicines|Medicamentos", "Cosmética|Cosmetics|Cosmética"]),
            ("Servicios de salud|Health services|Serviços de saúde", ["Telemedicina|Telemedicine|Telemedicina", "Laboratorios|Laboratories|Laboratórios"]),
        ]),
        ("Turismo|Tourism|Turismo",
        [
            ("Hotelería|Hospitality|Hotelaria", ["Hoteles|Hotels|Hotéis", "Gastronomía|Gastronomy|Gastronomia"]),
            ("Viajes|Travel|Viagens", ["Agencias|Agencies|Agências", "Transporte|Transport|Transporte"]),
        ]),
        ("Servicios profesionales|Professional services|Serviços profissionais",
        [
            ("Consultoría|Consulting|Consultoria", ["Estrategia|Strategy|Estratégia", "Finanzas|Finance|Finanças"]),
            ("Logística|Logistics|Logística", ["Almacenamiento|Warehousing|Armazenagem", "Distribución|Distribution|Distribuição"]),
            ("Marketing|Marketing|Marketing", ["Publicidad|Advertising|Publicidade", "Diseño|Design|Design"]),
        ]),
    ];

    /// <summary>
    /// Given in Spanish only, unlike the sector names. The figure of 30 exhibitors is fixed text
    /// and does not follow the number of exhibitors actually seeded.
    /// </summary>
    public static readonly (string Titulo, string Cuerpo)[] News =
    [
        ("Abre la inscripción a la ronda de negocios", "Ya puede registrarse y completar su perfil para recibir solicitudes de reunión."),
        ("Más de 30 expositores confirmados", "Empresas de agroindustria, tecnología, energía y servicios estarán en la expo."),
        ("Nueva sala para reuniones internacionales", "Las reuniones con compradores del exterior tendrán un espacio propio con intérpretes."),
        ("Consejos para aprovechar la ronda", "Complete sus sectores de interés: las recomendaciones de la aplicación dependen de ellos."),
    ];

    /// <summary>
    /// Orador is plain text with no participant code, so a speaker is not tied to any seeded
    /// profile, even where a generated participant happens to bear the same name. Title and summary
    /// exist in Spanish only.
    /// </summary>
    public static readonly (string Titulo, string Orador, string Resumen)[] Presentations =
    [
        ("Exportar servicios basados en conocimiento", "Lucía Romero", "Cómo llegar a clientes del exterior con equipos pequeños."),
        ("Energías renovables para la industria", "Martín Acosta", "Casos de ahorro con generación solar en plantas medianas."),
        ("Trazabilidad en la cadena de alimentos", "Sofía Benítez", "Sensores y registros compartidos desde el campo hasta la góndola."),
        ("Financiamiento para pymes", "Javier Molina", "Líneas disponibles y cómo preparar una carpeta de crédito."),
    ];
}
