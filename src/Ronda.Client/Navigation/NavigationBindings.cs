/*
 * Pairs text names with lambdas that call the MenuController method of the same name, and adds the
 * pairs to the BindingTable it is given. Register adds the general screens and then passes the
 * same table to SessionBindings, so one call registers both groups. No controller is touched
 * during registration: a lambda acts only when it is run with one.
 */
using Ronda.Client.Core;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's own operations: screens, home, bottom bar, overlay, search focus.</summary>
public static class NavigationBindings
{
    public static void Register(BindingTable t)
    {
        // The name is plain text that the compiler does not compare with the method, so renaming
        // the method leaves the old name registered until the string is changed too.
        t.Add<MenuController>("clickScreenBack", c => c.clickScreenBack());
        t.Add<MenuController>("backHome", c => c.backHome());
        t.Add<MenuController>("showHome", c => c.showHome());
        t.Add<MenuController>("selectHomeMenu", c => c.selectHomeMenu());
        t.Add<MenuController>("showHomeRegistrados", c => c.showHomeRegistrados());
        t.Add<MenuController>("showHomeInvitados", c => c.showHomeInvitados());
        // AddInt is used because the method needs a number, which the lambda receives as its
        // second argument and passes on unchanged.
        t.AddInt<MenuController>("selectBotonera", (c, opcion) => c.selectBotonera(opcion));
        t.Add<MenuController>("selectMenuFavoritos", c => c.selectMenuFavoritos());
        t.Add<MenuController>("showLoading", c => c.showLoading());
        t.Add<MenuController>("hidenLoading", c => c.hidenLoading());
        t.Add<MenuController>("showMessageProximamente", c => c.showMessageProximamente());
        // The lambda passes on the node it is handed, so this name cannot be registered with plain
        // Add.
        t.AddNode<MenuController>("showBuscador", (c, obj) => c.showBuscador(obj));
        t.Add<MenuController>("showPreLogin", c => c.showPreLogin());
        t.Add<MenuController>("showLoginRegistrados", c => c.showLoginRegistrados());
        t.Add<MenuController>("showLoginNoRegistrados", c => c.showLoginNoRegistrados());
        // SessionBindings is private and called only here; without this line none of its names
        // would reach the table.
        SessionBindings(t);
    }

    /// <summary>Sign-in, sign-out, the interests form and the event's web pages.</summary>
    private static void SessionBindings(BindingTable t)
    {
        t.Add<MenuController>("loginPerfil", c => c.loginPerfil());
        t.Add<MenuController>("closePerfil", c => c.closePerfil());
        t.Add<MenuController>("closeSessionPerfil", c => c.closeSessionPerfil());
        t.Add<MenuController>("showFormularioLogin", c => c.showFormularioLogin());
        t.Add<MenuController>("showFormularioLoginDir", c => c.showFormularioLoginDir());
        t.Add<MenuController>("showRegistrarse", c => c.showRegistrarse());
        t.Add<MenuController>("showRecuperoClave", c => c.showRecuperoClave());
        t.Add<MenuController>("showNoticias", c => c.showNoticias());
        t.Add<MenuController>("showPresentacion", c => c.showPresentacion());
        t.Add<MenuController>("showMesaAyuda", c => c.showMesaAyuda());
        t.AddInt<MenuController>("showAgendaVideo", (c, agereg) => c.showAgendaVideo(agereg));
        t.Add<MenuController>("showAudios", c => c.showAudios());
        t.Add<MenuController>("showRemates", c => c.showRemates());
        t.Add<MenuController>("showFendrel", c => c.showFendrel());
        t.Add<MenuController>("showGuia", c => c.showGuia());
        t.Add<MenuController>("showDatosUtiles", c => c.showDatosUtiles());
    }
}
