using Ronda.Client.Catalogue;
using Ronda.Client.Navigation;
using Ronda.Platform.Ui;

namespace Ronda.Client.Challenges;

/// <summary>Deleting an own challenge: the row goes at once, and for a few seconds the notice can bring it back.</summary>
public sealed partial class DesafiosController
{
    private PendingDelete? _pendingDelete;
    private readonly HashSet<int> _deleting = [];

    private sealed class PendingDelete(int reg, UiNode row)
    {
        public int Reg { get; } = reg;
        public UiNode Row { get; } = row;
        public float Remaining { get; set; } = UndoSeconds;
    }

    protected override void FrameTick(float deltaSeconds)
    {
        if (_pendingDelete is not { } pending) return;
        pending.Remaining -= deltaSeconds;
        // Leaving the own list ends the chance to undo as well.
        if (pending.Remaining <= 0 || Menu.ScreenActive != ScreenId.ScreenDesafiosPropios) CommitDelete();
    }

    /// <summary>
    /// The own row's delete: the row goes at once and the notice offers to bring it back; the
    /// request is sent when that time is over or the own list is left.
    /// </summary>
    public void borrarDesafioData(int desreg)
    {
        if (_pendingDelete != null) CommitDelete();
        var row = rowBasePropios.Parent?.FindChild(DesafiosNodes.RowPrefix + desreg.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (row is null) return;
        row.SetActive(false);
        _pendingDelete = new PendingDelete(desreg, row);
        Menu.ScreenDesafiosPropios.Require(DesafiosNodes.Deshacer).SetActive(true);
    }

    /// <summary>The notice's "Deshacer": the row returns and nothing is sent.</summary>
    public void deshacerBorrarDesafio()
    {
        if (_pendingDelete is not { } pending) return;
        _pendingDelete = null;
        if (!pending.Row.IsDestroyed) pending.Row.SetActive(true);
        Menu.ScreenDesafiosPropios.Require(DesafiosNodes.Deshacer).SetActive(false);
    }

    /// <summary>Whether a deleted row can still be brought back.</summary>
    public bool DeletePending => _pendingDelete != null;

    private void CommitDelete()
    {
        if (_pendingDelete is not { } pending) return;
        _pendingDelete = null;
        Menu.ScreenDesafiosPropios.Require(DesafiosNodes.Deshacer).SetActive(false);
        _deleting.Add(pending.Reg);
        CatalogueRequest.Send<DesafiosResponse>(this, ApiNameBorrar, DeleteLog, DeleteFailure, call => call
                .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
                .Int("DESREG", pending.Reg),
            _ =>
            {
                _deleting.Remove(pending.Reg);
                if (!pending.Row.IsDestroyed) pending.Row.Destroy();
                appController.messageController.showMessageAceptar(Deleted);
                if (Menu.ScreenActive == ScreenId.ScreenDesafiosPropios) Menu.showDesafiosMenu();
            },
            afterFailure: () => Restore(pending));
    }

    private void Restore(PendingDelete pending)
    {
        _deleting.Remove(pending.Reg);
        if (!pending.Row.IsDestroyed) pending.Row.SetActive(true);
    }
}
