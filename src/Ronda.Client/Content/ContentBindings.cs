using Ronda.Client.Core;

namespace Ronda.Client.Content;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class ContentBindings
{
    public static void Register(BindingTable t)
    {
        // Each line: t.Add<SomeController>("operacion", c => c.operacion());
    }
}
