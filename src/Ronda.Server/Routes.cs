namespace Ronda.Server;

/// <summary>
/// Every address the client reaches on this server, keyed by the client's own setting
/// ("Controller.settingField"). This is the contract with the client: the client's default
/// settings must hold exactly these paths (a contract test compares both).
///
/// Session: the sign-in reply carries the extra top-level JSON key <see cref="SessionTokenKey"/>;
/// the client sends it back on every later call in the header <see cref="SessionHeader"/>.
/// A call that acts for the user its form names (as a rule "PERCODIGO": saves, favourites, the
/// user's own lists) is refused with ERROR true unless the header holds a live token of that
/// user; guests are refused those with a clear MESSAGE (Core.Guard.RequireUser). Every list of people
/// (<see cref="PeopleLists"/>) needs a live session, the guest's included; public catalogues,
/// parameters and languages need no token. The sign-out call ends the session of its header. The chat registration line carries the token in place
/// of its first "NULL": <c>id:##:name:##:TOKEN:##:NULL:##:REGISTRACIONUSUARIOCHAT</c>.
///
/// Web pages: the client appends its token or code directly to the page address, so pages that
/// take one end with "?t=". Picture bases end with "/" (the client appends code + "/" + file).
/// </summary>
public static class Routes
{
    /// <summary>Top-level key of the sign-in reply that holds the session token.</summary>
    public const string SessionTokenKey = "SessionToken";

    /// <summary>HTTP header that carries the session token on every call after the sign-in.</summary>
    public const string SessionHeader = "X-Ronda-Session";

    /// <summary>Header and form field of the application id.</summary>
    public const string AppIdHeader = "APPID";

    /// <summary>The configuration call: a fixed path in the client, not a setting.</summary>
    public const string Config = "/config";

    // Profile and session
    public const string PerfilLogin = "/perfil/login";
    public const string PerfilGuardar = "/perfil/guardar";
    public const string PerfilSectores = "/perfil/sectores";
    public const string PerfilContactosQr = "/perfil/contactosqr";
    public const string PerfilTipos = "/perfil/tipos";
    public const string PerfilClases = "/perfil/clases";
    public const string PerfilPaises = "/perfil/paises";
    public const string PerfilLogout = "/perfil/logout";

    // Directories
    public const string Directorio = "/directorio";
    public const string DirectorioFavorito = "/directorio/favorito";
    public const string Expositores = "/expositores";
    public const string NosAcompanian = "/nosacompanian";
    public const string Comunidad = "/comunidad";
    public const string Representantes = "/representantes";
    public const string Speakers = "/speakers";
    public const string Sponsors = "/sponsors";

    // Meetings
    public const string Disponibilidad = "/reuniones/disponibilidad";
    public const string Solicitar = "/reuniones/solicitar";
    public const string Coordinar = "/reuniones/coordinar";
    public const string Aceptar = "/reuniones/aceptar";
    public const string Reuniones = "/reuniones";
    public const string ReunionesCancelar = "/reuniones/cancelar";
    public const string Agenda = "/reuniones/agenda";
    public const string AgendaCalendario = "/reuniones/calendario";

    /// <summary>A user's calendar feed: code and key in the address, for calendar apps that send no headers.</summary>
    public const string CalendarioFeed = "/calendario/{codigo}/{clave}.ics";

    // Chat over HTTP (the live lines go over the TCP chat server)
    public const string ChatGuardar = "/chat/guardar";
    public const string ChatConversaciones = "/chat/conversaciones";
    public const string ChatHistorial = "/chat/historial";
    public const string ChatCompartir = "/chat/compartir";

    // Activities
    public const string Actividades = "/actividades";
    public const string ActividadesPregunta = "/actividades/pregunta";
    public const string ActividadesCalendario = "/actividades/calendario";

    // QR and points
    public const string QrLeer = "/qr/leer";
    public const string QrRanking = "/qr/ranking";
    public const string QrDetalle = "/qr/detalle";
    public const string QrPuntaje = "/qr/puntaje";
    public const string QrAgenda = "/qr/agenda";

    // Floor plan (a GET without form)
    public const string Mapa = "/mapa";

    // Challenges and pitches
    public const string Desafios = "/desafios";
    public const string DesafiosSectores = "/desafios/sectores";
    public const string DesafiosAreas = "/desafios/areas";
    public const string DesafiosGuardar = "/desafios/guardar";
    public const string DesafiosBorrar = "/desafios/borrar";
    public const string Pitchers = "/pitchers";
    public const string PitchersVotar = "/pitchers/votar";

    // Catalogues
    public const string Sectores = "/catalogo/sectores";
    public const string SubSectores = "/catalogo/subsectores";
    public const string Categorias = "/catalogo/categorias";
    public const string Industrias = "/catalogo/industrias";
    public const string Areas = "/catalogo/areas";
    public const string Productos = "/productos";
    public const string ProductosGuardar = "/productos/guardar";
    public const string Cupones = "/cupones";
    public const string CuponesClases = "/cupones/clases";

    /// <summary>An exhibitor's staff redeems a scanned coupon code (no client setting: staff tools call it).</summary>
    public const string CuponesCanjear = "/cupones/canjear";

    // Content and language
    public const string Parametros = "/parametros";
    public const string Idiomas = "/idiomas";

    // Web pages (addresses of the navigator's page settings)
    public const string PageNoticias = "/pages/noticias";
    public const string PagePresentacion = "/pages/presentaciones?t=";
    public const string PageMesaAyuda = "/pages/mesa-ayuda?t=";
    public const string PageAgendaLink = "/pages/agenda?t=";
    public const string PageMiPerfil = "/pages/mi-perfil?t=";
    public const string PageRegistracion = "/pages/registro";
    public const string PageRecuperoClave = "/pages/recupero-clave";
    public const string PageAudios = "/pages/audios";
    public const string PageRemates = "/pages/remates";
    public const string PageFendrel = "/pages/fendrel";
    public const string PageGuia = "/pages/guia";

    /// <summary>A speaker's page of the questions received; the speaker's own secret follows.</summary>
    public const string PagePreguntasOrador = "/pages/oradores/preguntas?k=";

    /// <summary>Base of the video files (sponsors' videos, recorded activities), served with range requests.</summary>
    public const string Videos = "/video/";

    /// <summary>A scheduled meeting's video-call page; the key in the address is known only to its two participants.</summary>
    public const string PageReunion = "/pages/reunion?t=";

    /// <summary>The staff page of an exhibitor's coupons and their redemptions (signed in on the page itself).</summary>
    public const string PageCupones = "/pages/cupones";

    // Picture bases: base + record code + "/" + file name (parameter pictures: base + name)
    public const string ImgPerfil = "/img/perfil/";
    public const string ImgExpositores = "/img/expositores/";
    public const string ImgSpeakers = "/img/speakers/";
    public const string ImgParametros = "/img/parametros/";
    public const string ImgPitchers = "/img/pitchers/";

    /// <summary>Calls that answer lists of people (names, companies, phones, mail): none answers without a session.</summary>
    public static IReadOnlySet<string> PeopleLists { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        Directorio, Expositores, NosAcompanian, Comunidad, Representantes, Speakers, Sponsors, QrRanking, QrAgenda,
    };

    /// <summary>Backend calls (POST forms, and the floor plan's GET), by client setting.</summary>
    public static IReadOnlyDictionary<string, string> Endpoints { get; } = new Dictionary<string, string>
    {
        ["config"] = Config,

        ["PerfilController.ApiName"] = PerfilLogin,
        ["PerfilController.setApiName"] = PerfilGuardar,
        ["PerfilController.setApiTargetName"] = PerfilSectores,
        ["PerfilController.getContactosQR"] = PerfilContactosQr,
        ["PerfilController.getApiTipos"] = PerfilTipos,
        ["PerfilController.getApiClases"] = PerfilClases,
        ["PerfilController.getApiPaises"] = PerfilPaises,
        ["PerfilController.ApiNameLogout"] = PerfilLogout,

        ["DirectorioController.ApiName"] = Directorio,
        ["DirectorioController.ApiNameFavoritos"] = DirectorioFavorito,
        ["ExpositorController.ApiName"] = Expositores,
        ["NosAcompanianController.ApiName"] = NosAcompanian,
        ["ComunidadController.ApiName"] = Comunidad,
        ["RepresentantesController.ApiName"] = Representantes,
        ["SpeakersController.ApiName"] = Speakers,
        ["SponsorsController.ApiName"] = Sponsors,

        ["DispController.ApiNameDisponibildad"] = Disponibilidad,
        ["DispController.ApiNameSolicitar"] = Solicitar,
        ["CoordinarController.ApiNameCoordinar"] = Coordinar,
        ["CoordinarController.ApiNameAceptar"] = Aceptar,
        ["ReunionesController.ApiName"] = Reuniones,
        ["ReunionesController.ApiNameCancelar"] = ReunionesCancelar,
        ["AgendaController.ApiName"] = Agenda,
        ["AgendaController.ApiNameCalendario"] = AgendaCalendario,

        ["ChatClientBehavior.setApiName"] = ChatGuardar,
        ["ChatClientBehavior.ApiNameBrowser"] = ChatConversaciones,
        ["ChatClientBehavior.ApiNameChat"] = ChatHistorial,
        ["ChatClientBehavior.ApiCompartir"] = ChatCompartir,

        ["ActividadesController.ApiName"] = Actividades,
        ["ActividadesController.ApiPreguntaName"] = ActividadesPregunta,
        ["ActividadesController.ApiCalendarioName"] = ActividadesCalendario,

        ["QRController.ApiNameLeer"] = QrLeer,
        ["QRPuntosController.ApiNameRanking"] = QrRanking,
        ["QRPuntosController.ApiNameDetalle"] = QrDetalle,
        ["QRPuntosController.ApiNamePuntaje"] = QrPuntaje,
        ["QRAgendaController.ApiName"] = QrAgenda,

        ["MapaDataController.PathData"] = Mapa,

        // The challenges controller's ApiName is used by no call; it points at the list all the same.
        ["DesafiosController.ApiName"] = Desafios,
        ["DesafiosController.ApiNameDesafios"] = Desafios,
        ["DesafiosController.ApiNameSectores"] = DesafiosSectores,
        ["DesafiosController.ApiNameAreas"] = DesafiosAreas,
        ["DesafiosController.ApiNameGuardar"] = DesafiosGuardar,
        ["DesafiosController.ApiNameBorrar"] = DesafiosBorrar,
        ["PitcherController.ApiName"] = Pitchers,
        ["PitcherController.setApiTargetName"] = PitchersVotar,

        ["SectoresController.ApiName"] = Sectores,
        ["SubSectoresController.ApiName"] = SubSectores,
        ["CategoriasController.ApiName"] = Categorias,
        ["IndustriasController.ApiName"] = Industrias,
        ["AreasController.ApiName"] = Areas,
        ["ProductosController.ApiName"] = Productos,
        ["ProductosController.ApiGuardar"] = ProductosGuardar,
        ["CuponesController.ApiName"] = Cupones,
        ["CuponesClasesController.ApiName"] = CuponesClases,

        ["ParametrosController.ApiName"] = Parametros,
        ["IdiomaController.ApiName"] = Idiomas,
    };

    /// <summary>Web page addresses (paths under the server's base URL), by navigator setting.</summary>
    public static IReadOnlyDictionary<string, string> Pages { get; } = new Dictionary<string, string>
    {
        ["MenuController.urlNoticias"] = PageNoticias,
        ["MenuController.urlPresentacion"] = PagePresentacion,
        ["MenuController.urlMesaAyuda"] = PageMesaAyuda,
        ["MenuController.urlAgendaLink"] = PageAgendaLink,
        ["MenuController.urlMiPerfil"] = PageMiPerfil,
        ["MenuController.urlRegistrarcion"] = PageRegistracion,
        ["MenuController.urlRecueroClave"] = PageRecuperoClave,
        ["MenuController.urlAudios"] = PageAudios,
        ["MenuController.urlRemates"] = PageRemates,
        ["MenuController.urlFendrel"] = PageFendrel,
        ["MenuController.urlGuia"] = PageGuia,
    };

    /// <summary>Picture base paths, by application setting.</summary>
    public static IReadOnlyDictionary<string, string> Pictures { get; } = new Dictionary<string, string>
    {
        ["AppController.UrlImagePerfil"] = ImgPerfil,
        ["AppController.UrlImageExpositores"] = ImgExpositores,
        ["AppController.UrlImageSpeakers"] = ImgSpeakers,
        ["AppController.UrlImageParametros"] = ImgParametros,
        ["AppController.UrlImagePitchers"] = ImgPitchers,
    };

    /// <summary>Endpoints, pages and pictures in one table.</summary>
    public static IReadOnlyDictionary<string, string> All { get; } =
        Endpoints.Concat(Pages).Concat(Pictures).ToDictionary(p => p.Key, p => p.Value);
}
