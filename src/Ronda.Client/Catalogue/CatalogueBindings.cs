using Ronda.Client.Core;

namespace Ronda.Client.Catalogue;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class CatalogueBindings
{
    public static void Register(BindingTable t)
    {
        // Each line: t.Add<SomeController>("operacion", c => c.operacion());
    }
}
