using Ronda.Platform.Media;

namespace Ronda.Client.Content;

/// <summary>
/// The slide sets of the other languages. The "NameImageDemo" parameters are the base (Spanish)
/// set: they number the slides, give their profile types and wire the info buttons. A parameter
/// "NameImageDemo" + language code ("NameImageDemoENG") names the picture of slide number Orden in
/// that language. A language's pictures are fetched the first time the interface is in it; a slide
/// the language has no picture for shows the base one.
/// </summary>
public sealed partial class DemoController
{
    // Language code -> slide position -> picture name.
    private readonly Dictionary<string, Dictionary<int, string>> _nombresIdioma = new(StringComparer.Ordinal);

    // Language code -> the pictures by position: the placeholder while on its way, null when there is none.
    private readonly Dictionary<string, Bitmap?[]> _txIdioma = new(StringComparer.Ordinal);

    /// <summary>The language the interface's labels are in.</summary>
    public string IdiomaInterfaz => appController.idiomaController.IdiomaSelectedAnt;

    /// <summary>Names the picture of slide number <paramref name="numero"/> (from 1) in a language other than the base.</summary>
    public void agregarPantallaIdioma(string idioma, int numero, string nombre)
    {
        if (idioma == IdiomaController.Base || numero < 1 || nombre.Length == 0) return;
        if (!_nombresIdioma.TryGetValue(idioma, out var nombres)) _nombresIdioma[idioma] = nombres = [];
        nombres.TryAdd(numero - 1, nombre);
    }

    /// <summary>The picture names of a language's set by slide position (empty for the base language or one without a set).</summary>
    public IReadOnlyDictionary<int, string> NombresEnIdioma(string idioma) =>
        _nombresIdioma.TryGetValue(idioma, out var nombres) ? nombres : new Dictionary<int, string>();

    /// <summary>What slide <paramref name="pos"/> shows in the interface's language now.</summary>
    public Bitmap Pantalla(int pos)
    {
        if (_txIdioma.TryGetValue(IdiomaInterfaz, out var propias) && pos < propias.Length && propias[pos] is { } propia) return propia;
        return txPantallas[pos];
    }

    /// <summary>Starts fetching a language's slide pictures, once, for the slides the base set has.</summary>
    private void CargarIdioma(string idioma)
    {
        if (_txIdioma.ContainsKey(idioma) || !_nombresIdioma.TryGetValue(idioma, out var nombres) || txPantallas.Count == 0) return;
        var pantallas = new Bitmap?[txPantallas.Count];
        _txIdioma[idioma] = pantallas;
        foreach (var (pos, nombre) in nombres)
        {
            if (pos >= pantallas.Length) continue;
            pantallas[pos] = Placeholder;
            _ = TraerEnIdioma(idioma, nombre, pantallas, pos);
        }
    }

    private async Task TraerEnIdioma(string idioma, string nombre, Bitmap?[] pantallas, int pos)
    {
        // A picture that cannot be had leaves the base one in its place.
        pantallas[pos] = await Traer(nombre);
        if (indexPantalla == pos && IdiomaInterfaz == idioma) fondo.Bitmap = Pantalla(pos);
    }
}
