/*
 * Binds the dialog's button operations by name to lambdas that call the same-named
 * MessageController methods.
 */
namespace Ronda.Client.Core;

/// <summary>The message dialog's buttons.</summary>
public static class CoreBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MessageController>("hidenMessage", c => c.hidenMessage());
        t.Add<MessageController>("showAceptarFunction", c => c.showAceptarFunction());
    }
}
