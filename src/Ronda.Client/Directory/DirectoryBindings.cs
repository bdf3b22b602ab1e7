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
    }
}
