/*
 * Describes each controller as a row of plain data: a field name, a behaviour class, a node name
 * and a flag for how the node is looked up. Initialising the list creates no node or controller;
 * it only records what belongs together. The class is checked by the compiler, but the field and
 * node names are strings, so a rename elsewhere has to be carried over here by hand. The link in
 * the other direction is made by FeatureController.Start, which goes from a controller's node to
 * its AppController, trying the parent node first and then the whole tree.
 */
using Ronda.Client.Activities;
using Ronda.Client.Catalogue;
using Ronda.Client.Challenges;
using Ronda.Client.Chat;
using Ronda.Client.Content;
using Ronda.Client.Directories;
using Ronda.Client.Map;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Qr;

namespace Ronda.Client.Core;

/// <summary>One controller reference of <see cref="AppController"/>: its field, class and node.</summary>
/// <param name="Anywhere">Found as the first node of that name in the whole tree instead of as a direct child.</param>
public sealed record ControllerSlot(string Field, Type Type, string NodeName, bool Anywhere = false);

/// <summary>
/// The controllers the application controller wires at start, in its declaration order. The app
/// builder creates the nodes from this table and the application controller finds them by it.
/// </summary>
public static class ControllerTable
{
    /// <summary>
    /// The names in a row need not agree, so none can be derived from another. For example,
    /// chatController pairs the class ChatClientBehavior with the node "ChatController",
    /// mapaDataController sits on "MapaView", and NosAcompanianController has a node spelled with a
    /// lower-case "a". MapaView and QRController are the two rows that set Anywhere; the rest keep
    /// the default false and are looked up as direct children. With Anywhere the first node of that
    /// name wins, so those two names need to stay unique in the tree.
    /// </summary>
    public static readonly IReadOnlyList<ControllerSlot> All =
    [
        new("perfilController", typeof(PerfilController), "PerfilController"),
        new("messageController", typeof(MessageController), "MessageController"),
        new("menuController", typeof(MenuController), "MenuController"),
        new("directorioController", typeof(DirectorioController), "DirectorioController"),
        new("expositorController", typeof(ExpositorController), "ExpositorController"),
        new("dispController", typeof(DispController), "DispController"),
        new("actividadesController", typeof(ActividadesController), "ActividadesController"),
        new("reunionesController", typeof(ReunionesController), "ReunionesController"),
        new("coordinarController", typeof(CoordinarController), "CoordinarController"),
        new("agendaController", typeof(AgendaController), "AgendaController"),
        new("notificacionesController", typeof(NotificacionesController), "NotificacionesController"),
        new("productosController", typeof(ProductosController), "ProductosController"),
        new("areasController", typeof(AreasController), "AreasController"),
        new("industriasController", typeof(IndustriasController), "IndustriasController"),
        new("speakersController", typeof(SpeakersController), "SpeakersController"),
        new("chatController", typeof(ChatClientBehavior), "ChatController"),
        new("sponsorsController", typeof(SponsorsController), "SponsorsController"),
        new("demoController", typeof(DemoController), "DemoController"),
        new("parametrosController", typeof(ParametrosController), "ParametrosController"),
        new("mapaDataController", typeof(MapaDataController), "MapaView", Anywhere: true),
        new("qrController", typeof(QRController), "QRController", Anywhere: true),
        new("qrAgendaController", typeof(QRAgendaController), "QRAgendaController"),
        new("qrPuntosController", typeof(QRPuntosController), "QRPuntosController"),
        new("desafiosController", typeof(DesafiosController), "DesafiosController"),
        new("nosacompanianController", typeof(NosAcompanianController), "NosacompanianController"),
        new("sectoresController", typeof(SectoresController), "SectoresController"),
        new("subSectoresController", typeof(SubSectoresController), "SubSectoresController"),
        new("categoriasController", typeof(CategoriasController), "CategoriasController"),
        new("cuponesController", typeof(CuponesController), "CuponesController"),
        new("cuponesClasesController", typeof(CuponesClasesController), "CuponesClasesController"),
        new("comunidadController", typeof(ComunidadController), "ComunidadController"),
        new("idiomaController", typeof(IdiomaController), "IdiomaController"),
        new("pitcherController", typeof(PitcherController), "PitcherController"),
        new("representantesController", typeof(RepresentantesController), "RepresentantesController"),
    ];
}
