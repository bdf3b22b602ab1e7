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
        t.AddInt<MenuController>("selectDirectorio", (c, opcion) => c.selectDirectorio(opcion));
        t.Add<MenuController>("showDirectorioFiltros", c => c.showDirectorioFiltros());
        t.Add<MenuController>("backToDirectorio", c => c.backToDirectorio());
        t.Add<MenuController>("showRecomendadosMensaje", c => c.showRecomendadosMensaje());
        t.Add<MenuController>("backFromrecomendadosMensaje", c => c.backFromrecomendadosMensaje());
        t.AddInt<MenuController>("showPerfil", (c, percodigo) => c.showPerfil(percodigo));
        t.AddInt<DirectorioController>("loadDirectorio", (c, tipo) => c.loadDirectorio(tipo));
        SpeakersAndSponsors(t);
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
