using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;

namespace Ronda.Client.Content;

/// <summary>
/// The event parameters: fetched once per run when the first screen is shown, they name the
/// floor plan's picture, can hide the pitch vote button's picture, list the guided demo's slides
/// and wire the "i" buttons of fourteen screens to the slide that explains each screen.
/// </summary>
public sealed partial class ParametrosController : FeatureController
{
    public const string LogName = "getParametrosData: ";
    public const string FailureMessage = "Error al obtener los Parametros";
    public const string CodigoPlano = "NameImagePlano";
    public const string CodigoPitcherVotar = "PitcherVotar";
    public const string CodigoDemo = "NameImageDemo";

    /// <summary>The switch value of "PitcherVotar" that hides the vote button's picture.</summary>
    public const int PitcherVotarOculto = 2;

    /// <summary>Endpoint path (installation setting "ParametrosController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Picture folder in the data folder (installation setting "ParametrosController.pathImagenes").</summary>
    public string pathImagenes = "";

    /// <summary>The last received parameters.</summary>
    public ParametrosData[] Parametros = [];

    /// <summary>Whether the parameters were fetched and applied in this run.</summary>
    public bool parametrosLoaded;

    public bool clickTipoDemoDataPerfil;
    public bool clickTipoDemoAsistentes;
    public bool clickTipoDemoActividades;
    public bool clickTipoDemoQRCodigo;
    public bool clickTipoDemoQRRanking;
    public bool clickTipoDemoDesafiosMenu;
    public bool clickTipoDemoDesafiosOpenPerfil;
    public bool clickTipoProductos;
    public bool clickTipoDirectorio;
    public bool clickTipoNosAcompanian;
    public bool clickTipoExpositores;
    public bool clickTipoCupones;
    public bool clickTipoComunidad;
    public bool clickTipoReuSolicitar;

    // The navigator's start-up and the entry screen both ask; a second call while the first is
    // still out would apply the reply twice and list every slide twice.
    private bool _pedidoEnCurso;

    protected override void OnStart() =>
        DemoPictures.PrepareFolder(new DataFolder(App.Environment.DataFolder), pathImagenes, Log.Write);

    /// <summary>Fetches the parameters unless they were applied already (or a fetch is on its way).</summary>
    public void loadParametros()
    {
        if (parametrosLoaded || _pedidoEnCurso) return;
        _pedidoEnCurso = true;
        App.Backend.Post<ParametrosResponse>(ApiName, LogName)
            .Text("PERCODIGO", "")
            .Failure(FailureMessage)
            .OnFailure(() =>
            {
                _pedidoEnCurso = false;
                // Without the parameters the floor plan still shows what it stored last time.
                appController.mapaDataController.loadMapa();
            })
            .Send(reply =>
            {
                _pedidoEnCurso = false;
                aplicarParametros(reply);
            });
    }

    /// <summary>Applies a successful reply: each parameter in order, then the floor-plan and demo loads.</summary>
    public void aplicarParametros(ParametrosResponse reply)
    {
        if (parametrosLoaded) return;
        Parametros = reply.Parametros ?? [];
        foreach (var parametro in Parametros)
        {
            if (parametro is null) continue;
            switch (parametro.Codigo)
            {
                case CodigoPlano:
                    appController.mapaDataController.MapaUrlImagen = parametro.Valor ?? "";
                    break;
                case CodigoPitcherVotar:
                    if (parametro.Orden == PitcherVotarOculto) OcultarImagenVotar();
                    break;
                case CodigoDemo:
                    appController.demoController.agregarPantalla(parametro.Valor ?? "", parametro.TipoPerfil);
                    ConectarBotonInfo(parametro);
                    break;
                case { } codigo when IdiomaDeDemo(codigo) is { } idioma:
                    appController.demoController.agregarPantallaIdioma(idioma, parametro.Orden, parametro.Valor ?? "");
                    break;
            }
        }
        appController.mapaDataController.loadMapa();
        appController.demoController.loadDemo();
        parametrosLoaded = true;
        OcultarBotonesSinDemo();
    }

    /// <summary>
    /// The language of a translated slide's parameter: "NameImageDemo" followed by a language code
    /// ("NameImageDemoENG"); null for any other kind.
    /// </summary>
    public static string? IdiomaDeDemo(string codigo) =>
        codigo.Length > CodigoDemo.Length && codigo.StartsWith(CodigoDemo, StringComparison.Ordinal) ? codigo[CodigoDemo.Length..] : null;

    /// <summary>
    /// Hides the vote button's picture. A button that draws nothing would still take taps here,
    /// so it stops taking them too: what the user sees is what the button does.
    /// </summary>
    private void OcultarImagenVotar()
    {
        var boton = appController.menuController.ScreenVerPitcher.Find(VoteButtonPath);
        if (boton is null)
        {
            Log.Write($"{LogName}no existe {VoteButtonPath}");
            return;
        }
        foreach (var c in boton.GetComponentsInChildren<UiComponent>())
            if (c is Picture or Panel or Label or Button) c.Enabled = false;
    }
}
