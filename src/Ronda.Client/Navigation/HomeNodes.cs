namespace Ronda.Client.Navigation;

/// <summary>Node names of the home screen (layout ScreenHome.xml), relative to the screen.</summary>
public static class HomeNodes
{
    public const string Screen = "Home";
    public const string BotonesRegistrados = "BotonesRegistrados";
    public const string BotonesInvitados = "BotonesInvitados";
    public const string Atras = "btnatras";
    public const string Chats = "BotonesRegistrados/btnsuperior/btnchats";
    public const string ChatBadge = Chats + "/chatbudge";
    public const string ChatBadgeText = Chats + "/budgetext";

    /// <summary>The tile grids of the two menus.</summary>
    public const string RegisteredTiles = "BotonesRegistrados/scroll/Viewport/Content";
    public const string GuestTiles = "BotonesInvitados/scroll/Viewport/Content";

    public static readonly string[] Required = [BotonesRegistrados, BotonesInvitados, Atras, Chats, ChatBadge, ChatBadgeText];
}

/// <summary>Node names of the bottom bar (layout BarraBotones.xml).</summary>
public static class BarNodes
{
    public const string Screen = "BarraBotones";
    public const string Group = "BotonesApp";
    public const string Home = "BotonesApp/btnhome";
    public const string Favorito = "BotonesApp/btnfavorito";
    public const string Configurar = "BotonesApp/btnconfigurar";

    public static readonly string[] Required = [Group, Home, Favorito, Configurar];
}

/// <summary>Node names of the sign-in screens (layouts ScreenLogin.xml, ScreenPreLogin.xml, ScreenFormulario.xml).</summary>
public static class LoginNodes
{
    public const string Screen = "Login";
    public const string Registrados = "loginregistrados";
    public const string NoRegistrados = "loginnoregistrados";
    public const string Usuario = "inpusuacc";
    public const string Clave = "inppasacc";
    public const string Correo = "inpusucor";
    public const string Volver = "btnvolver";
    public const string FormularioIngresar = "btningresar";
    public const string FormularioIngresarDir = "btningresardir";

    public static readonly string[] Required =
        [Registrados, Registrados + "/" + Usuario, Registrados + "/" + Clave, NoRegistrados, NoRegistrados + "/" + Usuario, NoRegistrados + "/" + Correo];
}

/// <summary>Back buttons that the navigator itself shows and hides on other screens.</summary>
public static class BackButtonNodes
{
    public const string Atras = "btnatras";
    public const string AtrasReu = "btnatrasreu";
    public const string AtrasDesOpen = "btnatrasdesopen";
    public const string RecomendadosMsg = "recomendadosmsg";
}
