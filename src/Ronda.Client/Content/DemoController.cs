using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Storage;
using Ronda.Platform.Ui;

namespace Ronda.Client.Content;

/// <summary>
/// The guided demo: a slideshow of full-screen pictures that explain the screens. The event
/// parameters name the slides; this controller fetches and keeps their pictures and steps through
/// the ones meant for the user's profile type. The navigator shows it above the current screen.
/// The slides are shown in the interface's language when the parameters give a set for it.
/// </summary>
public sealed partial class DemoController : FeatureController
{
    /// <summary>The picture of the demo screen that shows the current slide.</summary>
    public const string FondoNode = "fondo";

    /// <summary>What a slide shows until its picture has arrived: one transparent pixel.</summary>
    public static readonly Bitmap Placeholder = Bitmap.Solid(1, 1, 0, 0, 0, 0);

    /// <summary>Picture folder in the data folder (installation setting "DemoController.pathImagenes").</summary>
    public string pathImagenes = "";

    /// <summary>The widget that shows the current slide.</summary>
    public Picture fondo = null!;

    /// <summary>Slide picture names, in the order of the demo parameters.</summary>
    public readonly List<string> namePantallas = [];

    /// <summary>The slides' pictures, same positions as <see cref="namePantallas"/>.</summary>
    public readonly List<Bitmap> txPantallas = [];

    /// <summary>Each slide's profile type; 0 for every type. Same positions.</summary>
    public readonly List<int> tipoPerfilPantallas = [];

    /// <summary>Position (from 0) of the slide shown.</summary>
    public int indexPantalla;

    /// <summary>Slide pictures still on their way (disk or server).</summary>
    public int cargasPendientes { get; private set; }

    private DemoPictures _pictures = null!;
    private DemoPageDots _puntos = null!;

    /// <summary>The page dots under the slide.</summary>
    public DemoPageDots PageDots => _puntos;

    protected override void OnStart()
    {
        fondo = appController.menuController.ScreenDemo.FindDescendant(FondoNode)?.GetComponent<Picture>()
            ?? throw new InvalidOperationException($"The demo screen has no picture \"{FondoNode}\".");
        var files = new DataFolder(App.Environment.DataFolder);
        files.Failed += Log.Write;
        DemoPictures.PrepareFolder(files, pathImagenes, Log.Write);
        // Slides are large: reading, decoding and encoding them stays off the frame.
        var cache = new ImageCache(App.Environment.DataFolder, App.Environment.Http, ThreadPoolWork.Instance, Log.Write) { Folder = pathImagenes };
        _pictures = new DemoPictures(cache, files, ThreadPoolWork.Instance, () => appController.UrlImageParametros, Log.Write);
        _puntos = new DemoPageDots(appController.menuController.ScreenDemo);
    }

    /// <summary>Adds a slide named by the event parameters; its picture comes with <see cref="loadDemo"/>.</summary>
    public void agregarPantalla(string nombre, int tipoPerfil)
    {
        namePantallas.Add(nombre);
        tipoPerfilPantallas.Add(tipoPerfil);
    }

    /// <summary>Starts fetching the pictures of the slides that have none yet, each at its own position.</summary>
    public void loadDemo()
    {
        for (int pos = txPantallas.Count; pos < namePantallas.Count; pos++)
        {
            txPantallas.Add(Placeholder);
            _ = getImagenPantalla(namePantallas[pos], pos);
        }
        CargarIdioma(IdiomaInterfaz);
    }

    /// <summary>One slide's picture task; a failure keeps the placeholder and leaves the others alone.</summary>
    public async Task getImagenPantalla(string nombre, int pos)
    {
        var picture = await Traer(nombre);
        if (picture is null) return;
        txPantallas[pos] = picture;
        // A slide opened before its picture arrived shows it as soon as it is here.
        if (indexPantalla == pos) fondo.Bitmap = Pantalla(pos);
    }

    /// <summary>A slide's picture from the data folder or the server; null when it cannot be had.</summary>
    private async Task<Bitmap?> Traer(string nombre)
    {
        cargasPendientes++;
        try
        {
            return await _pictures.Fetch(nombre);
        }
        catch (Exception e)
        {
            Log.Write($"Imagen de demo {nombre}: {e.Message}");
            return null;
        }
        finally
        {
            cargasPendientes--;
        }
    }

    /// <summary>Goes to slide number <paramref name="index"/> (from 1); false when there is no such slide.</summary>
    public bool startDemo(int index)
    {
        int pos = index - 1;
        if (pos < 0 || pos >= txPantallas.Count) return false;
        Mostrar(pos);
        return true;
    }

    public void clickSiguiente() =>
        Mostrar(DemoStepping.Siguiente(indexPantalla, txPantallas.Count, tipoPerfilPantallas, TipoUsuario));

    public void clickAnterior() =>
        Mostrar(DemoStepping.Anterior(indexPantalla, txPantallas.Count, tipoPerfilPantallas, TipoUsuario));

    private int TipoUsuario => appController.perfilController.User.Tipo;

    private void Mostrar(int pos)
    {
        if (pos < 0 || pos >= txPantallas.Count) return;
        indexPantalla = pos;
        CargarIdioma(IdiomaInterfaz);
        fondo.Bitmap = Pantalla(pos);
        _puntos.Show(tipoPerfilPantallas, txPantallas.Count, pos, TipoUsuario);
    }
}
