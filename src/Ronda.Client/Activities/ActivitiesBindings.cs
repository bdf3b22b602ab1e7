using Ronda.Client.Core;

namespace Ronda.Client.Activities;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class ActivitiesBindings
{
    public static void Register(BindingTable t)
    {
        // Each line: t.Add<SomeController>("operacion", c => c.operacion());
    }
}
