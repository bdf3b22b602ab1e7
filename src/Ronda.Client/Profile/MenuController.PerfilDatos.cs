using System.Globalization;
using Ronda.Client.Profile;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

public sealed partial class MenuController
{
    private UiNode PerfilDatos(string group) => ScreenPerfilDatos.Require($"{PerfilDatosNodes.Datos}/{group}");

    /// <summary>Opens the own profile, filled from the signed-in user, in mode 0 (profile), 1 (challenge step) or 2 (registration).</summary>
    public void showPerfilDatos(int opc)
    {
        Log.Write("Perfiles Datos:opc:" + opc.ToString(CultureInfo.InvariantCulture));
        SwitchTo(ScreenId.ScreenPerfilDatos);
        var perfil = appController.perfilController;
        var user = perfil.User;
        foreach (var (group, text) in new[]
                 {
                     (PerfilDatosNodes.Nombre, user.Nombre), (PerfilDatosNodes.Apellido, user.Apellido), (PerfilDatosNodes.Correo, user.Correo),
                     (PerfilDatosNodes.Compania, user.Compania), (PerfilDatosNodes.Telefono, user.Telefono), (PerfilDatosNodes.Web, user.Web),
                     (PerfilDatosNodes.Direccion, user.Direccion), (PerfilDatosNodes.Estado, user.Estado), (PerfilDatosNodes.Ciudad, user.Ciudad),
                 })
            PerfilDatos(group).Require(PerfilDatosNodes.Input).RequireComponent<TextInput>().Text = text;

        var cargo = PerfilDatos(PerfilDatosNodes.Cargo).Require(PerfilDatosNodes.Dropdown).RequireComponent<Dropdown>();
        cargo.Value = LastIndexOf(cargo.Options, user.Cargo);
        // The option of the user's country by its code: the same as option Pais when the list is
        // in code order, and still the right country when a backend sorts it by name.
        perfil.objDropPaises.Value = Array.FindIndex(perfil.dataPaises.Paises, p => p.Codigo == user.Pais) + 1;

        var idioma = appController.idiomaController;
        idioma.IdiomaSelected = user.Idioma;
        idioma.asignarComboIdioma(user.IdiomaDescripcion);

        var perBotones = PerfilDatos(PerfilDatosNodes.PerBotones);
        var desBotones = PerfilDatos(PerfilDatosNodes.DesBotones);
        var titPaso = ScreenPerfilDatos.Require(PerfilDatosNodes.TitPaso);
        perBotones.Require(PerfilDatosNodes.BtnCerrar).SetActive(true);
        PerfilDatos(PerfilDatosNodes.Tipo).SetActive(false);
        PerfilDatos(PerfilDatosNodes.Clase).SetActive(false);
        PerfilDatos(PerfilDatosNodes.Pregunta).SetActive(false);
        ScreenPerfilDatos.Require(PerfilDatosNodes.BtnAtrasReg).SetActive(false);
        perfil.OpcionPerfil = opc;
        switch (opc)
        {
            case 0:
                perBotones.SetActive(true);
                desBotones.SetActive(false);
                titPaso.SetActive(false);
                break;
            case 1:
                perBotones.SetActive(false);
                desBotones.SetActive(true);
                titPaso.SetActive(true);
                break;
            case 2:
                perfil.loadTipos();
                perfil.loadPaises();
                ScreenPerfilDatos.Require(PerfilDatosNodes.BtnAtrasReg).SetActive(true);
                perBotones.SetActive(true);
                perBotones.Require(PerfilDatosNodes.BtnCerrar).SetActive(false);
                desBotones.SetActive(false);
                titPaso.SetActive(false);
                PerfilDatos(PerfilDatosNodes.Tipo).SetActive(true);
                PerfilDatos(PerfilDatosNodes.Clase).SetActive(true);
                PerfilDatos(PerfilDatosNodes.Pregunta).SetActive(true);
                break;
        }
    }

    /// <summary>Back to the own profile as it was left (after the product classification was saved).</summary>
    public void backToPerfilDatos() => SwitchTo(ScreenId.ScreenPerfilDatos);

    /// <summary>The index of the last option with this text, or 0.</summary>
    internal static int LastIndexOf(IReadOnlyList<string> options, string text)
    {
        for (int i = options.Count - 1; i >= 0; i--)
            if (options[i] == text) return i;
        return 0;
    }
}
