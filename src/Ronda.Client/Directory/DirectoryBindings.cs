/*
 * Maps the operation names used by layouts to calls on the controllers. Register is the entry
 * point: it adds the directory's own operations, then hands the same table to SpeakersAndSponsors
 * and Lists. Add binds a call without an argument, and AddInt one that receives an integer, such
 * as a list mode or a participant code. The quoted names are plain strings, so renaming a
 * controller method leaves them unchanged, and a changed name must be changed in the layouts as
 * well.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;

namespace Ronda.Client.Directories;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class DirectoryBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MenuController>("showDirectorio", c => c.showDirectorio());
        t.Add<MenuController>("showRecomendados", c => c.showRecomendados());
        // The integer only gates the call: 0 returns at once, and with any other value the handler
        // reads the two mode toggles to choose the list. So 1 and 2 have the same effect.
        t.AddInt<MenuController>("selectDirectorio", (c, opcion) => c.selectDirectorio(opcion));
        t.Add<MenuController>("showDirectorioFiltros", c => c.showDirectorioFiltros());
        // Shows the screen again without loading, so rows, search text and filters survive;
        // showDirectorio instead clears them and loads afresh.
        t.Add<MenuController>("backToDirectorio", c => c.backToDirectorio());
        t.Add<MenuController>("showRecomendadosMensaje", c => c.showRecomendadosMensaje());
        // Despite its name this does not return to the list: it hides the notice and opens the
        // interests form.
        t.Add<MenuController>("backFromrecomendadosMensaje", c => c.backFromrecomendadosMensaje());
        t.AddInt<MenuController>("showPerfil", (c, percodigo) => c.showPerfil(percodigo));
        // Goes straight to the list's controller, so it loads the given mode without the
        // navigator's steps: no screen change and no reset of search or filters.
        t.AddInt<DirectorioController>("loadDirectorio", (c, tipo) => c.loadDirectorio(tipo));
        SpeakersAndSponsors(t);
        Lists(t);
    }

    private static void Lists(BindingTable t)
    {
        t.Add<MenuController>("showExpositores", c => c.showExpositores());
        t.Add<MenuController>("showNosAcompanian", c => c.showNosAcompanian());
        t.Add<MenuController>("showComunidad", c => c.showComunidad());
        t.Add<MenuController>("showExpositoresFiltros", c => c.showExpositoresFiltros());
        t.Add<MenuController>("showNosAcompanianFiltros", c => c.showNosAcompanianFiltros());
        t.Add<MenuController>("showComunidadFiltros", c => c.showComunidadFiltros());
        t.Add<MenuController>("backToExpositores", c => c.backToExpositores());
        t.Add<MenuController>("backToNosAcompanian", c => c.backToNosAcompanian());
        t.Add<MenuController>("backToComunidad", c => c.backToComunidad());
        t.Add<MenuController>("backToRepresentantes", c => c.backToRepresentantes());
        t.Add<MenuController>("backToVerRepresentantes", c => c.backToVerRepresentantes());
        t.AddInt<MenuController>("showRepresentantes", (c, expreg) => c.showRepresentantes(expreg));
        t.AddInt<MenuController>("showVerRepresentantes", (c, codigo) => c.showVerRepresentantes(codigo));
        // Exhibitor rows reach this same method from code, through
        // ExpositorController.ShowProfile, so a change to it affects both routes.
        t.AddInt<MenuController>("showPerfilExpositor", (c, percodigo) => c.showPerfilExpositor(percodigo));
        t.AddInt<MenuController>("showPerfilNos", (c, percodigo) => c.showPerfilNos(percodigo));
        t.AddInt<MenuController>("showPerfilComunidad", (c, percodigo) => c.showPerfilComunidad(percodigo));
    }

    private static void SpeakersAndSponsors(BindingTable t)
    {
        t.Add<MenuController>("showSpeakers", c => c.showSpeakers());
        t.AddInt<MenuController>("showVerSpeakers", (c, reg) => c.showVerSpeakers(reg));
        t.Add<MenuController>("contentSpeakers", c => c.contentSpeakers());
        t.Add<MenuController>("backSpeakers", c => c.backSpeakers());
        t.AddInt<MenuController>("selectSpeakers", (c, opcion) => c.selectSpeakers(opcion));
        t.AddInt<MenuController>("showSponsors", (c, opcion) => c.showSponsors(opcion));
        t.AddInt<MenuController>("showVerSponsors", (c, reg) => c.showVerSponsors(reg));
        t.Add<MenuController>("contentSponsors", c => c.contentSponsors());
        t.Add<MenuController>("backSponsors", c => c.backSponsors());
        t.Add<MenuController>("backVerSponsors", c => c.backVerSponsors());
        t.Add<SpeakersController>("loadSpeakers", c => c.loadSpeakers());
    }
}
