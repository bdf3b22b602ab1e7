/*
 * Gives the profile tests short access to the nodes of the own profile screen and to its
 * controller. Every member looks its node up again through the running TestApp, so nothing is held
 * between calls. Input and Dropdown build on Group, and Save goes through TapButton and Tap like a
 * user's touch.
 */
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Profile;

/// <summary>The own profile screen as a user sees and works it.</summary>
public sealed class ProfileRobot(TestApp t)
{
    public UiNode Screen => t.Screen(ScreenId.ScreenPerfilDatos);
    public UiNode Group(string name) => Screen.Require($"{PerfilDatosNodes.Datos}/{name}");
    public TextInput Input(string group) => Group(group).Require(PerfilDatosNodes.Input).RequireComponent<TextInput>();
    public Dropdown Dropdown(string group) => Group(group).Require(PerfilDatosNodes.Dropdown).RequireComponent<Dropdown>();
    /// <summary>
    /// The path starts at the screen, whereas Group takes names below the Datos node.
    /// </summary>
    public bool Shows(string path) => Screen.Require(path).ActiveSelf;
    public PerfilController Perfil => t.App.Controller<PerfilController>();

    /// <summary>Scrolls the form to the node and taps it.</summary>
    public void Tap(UiNode node)
    {
        // A frame runs before the scroll and another before the tap, so that each step works on
        // the result of the one before.
        t.Pump();
        Screen.Require("scroll").RequireComponent<ScrollView>().ScrollIntoView(node);
        t.Pump();
        t.Tap(node);
    }

    public void TapButton(string path) => Tap(Group(path));

    /// <summary>
    /// Sets just the fields that a save requires; the other inputs keep their values.
    /// </summary>
    public void Fill(string nombre, string apellido, string correo)
    {
        Input(PerfilDatosNodes.Nombre).Text = nombre;
        Input(PerfilDatosNodes.Apellido).Text = apellido;
        Input(PerfilDatosNodes.Correo).Text = correo;
    }

    public void Save() => TapButton("perbotones/btnguardar");
}
