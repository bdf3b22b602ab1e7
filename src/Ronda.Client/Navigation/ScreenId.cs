namespace Ronda.Client.Navigation;

/// <summary>The navigator's panels, one to one with the panel fields of <see cref="MenuController"/>.</summary>
public enum ScreenId
{
    ScreenLogin,
    ScreenPreLogin,
    ScreenHome,
    ScreenDirectorio,
    ScreenPerfil,
    ScreenSolicitar,
    ScreenExpositores,
    ScreenExpositor,
    ScreenDatosUtiles,
    ScreenActividades,
    ScreenVerActividades,
    ScreenMapa,
    CamaraMapa,
    ScreenEnviadas,
    ScreenRecibidas,
    ScreenCoordinar,
    ScreenAgenda,
    ScreenFormulario,
    ScreenPerfilDatos,
    ScreenSpeakers,
    ScreenVerSpeakers,
    ScreenChat,
    ScreenChatBrowser,
    BarraBotones,
    ScreenSponsors,
    ScreenVerSponsors,
    ScreenDemo,
    ScreenQRLector,
    ScreenQRGenerador,
    ScreenQRAgenda,
    ScreenQRPuntos,
    ScreenQRPuntosDetalle,
    ScreenDesafiosMenu,
    ScreenDesafiosSubMenu,
    ScreenDesafiosP2,
    ScreenDesafiosP3,
    ScreenDesafiosP4,
    ScreenDesafiosPropios,
    ScreenDesafiosOpen,
    ScreenDesafiosIndividual,
    ScreenDesafiosOpenPerfil,
    ScreenNosAcompanian,
    ScreenNosPerfil,
    ScreenCupones,
    ScreenVerCupon,
    ScreenComunidad,
    ScreenComunidadPerfil,
    ScreenProductos,
    ScreenRepresentantes,
    ScreenVerRepresentantes,
    ScreenPitchers,
    ScreenVerPitcher,
    ScreenLoading,
}

public static class ScreenCatalog
{
    /// <summary>The 51 panels the navigator shows one at a time (all but the map camera and the bottom bar).</summary>
    public static IReadOnlyList<ScreenId> Managed { get; } =
        Enum.GetValues<ScreenId>().Where(id => id is not (ScreenId.CamaraMapa or ScreenId.BarraBotones)).ToArray();

    public static bool IsManaged(ScreenId id) => id is not (ScreenId.CamaraMapa or ScreenId.BarraBotones);

    /// <summary>The layout file of a panel (its name without ".xml"): the field name.</summary>
    public static string LayoutOf(ScreenId id) => id.ToString();

    /// <summary>The node name of a panel: the field name without "Screen" ("Home", "ChatBrowser").</summary>
    public static string NodeNameOf(ScreenId id)
    {
        var name = id.ToString();
        return name.StartsWith("Screen", StringComparison.Ordinal) ? name["Screen".Length..] : name;
    }

    /// <summary>Layout file and node name of the message dialog layer.</summary>
    public const string MessageLayout = "ScreenMessage", MessageNode = "Message";
}
