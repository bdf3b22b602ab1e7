using Ronda.Client.Core;

namespace Ronda.Client.Challenges;

/// <summary>The operations this subsystem's layouts bind (see <see cref="Bindings"/>).</summary>
public static class ChallengesBindings
{
    public static void Register(BindingTable t)
    {
        // Each line: t.Add<SomeController>("operacion", c => c.operacion());
    }
}
