using Ronda.Client.Core;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's own operations: screens, home, bottom bar, overlay, search focus.</summary>
public static class NavigationBindings
{
    public static void Register(BindingTable t)
    {
        t.Add<MenuController>("clickScreenBack", c => c.clickScreenBack());
        t.Add<MenuController>("backHome", c => c.backHome());
        t.Add<MenuController>("showHome", c => c.showHome());
        t.Add<MenuController>("selectHomeMenu", c => c.selectHomeMenu());
        t.Add<MenuController>("showHomeRegistrados", c => c.showHomeRegistrados());
        t.Add<MenuController>("showHomeInvitados", c => c.showHomeInvitados());
        t.AddInt<MenuController>("selectBotonera", (c, opcion) => c.selectBotonera(opcion));
        t.Add<MenuController>("selectMenuFavoritos", c => c.selectMenuFavoritos());
        t.Add<MenuController>("showLoading", c => c.showLoading());
        t.Add<MenuController>("hidenLoading", c => c.hidenLoading());
        t.Add<MenuController>("showMessageProximamente", c => c.showMessageProximamente());
        t.AddNode<MenuController>("showBuscador", (c, obj) => c.showBuscador(obj));
        t.Add<MenuController>("showPreLogin", c => c.showPreLogin());
        t.Add<MenuController>("showLoginRegistrados", c => c.showLoginRegistrados());
        t.Add<MenuController>("showLoginNoRegistrados", c => c.showLoginNoRegistrados());
    }
}
