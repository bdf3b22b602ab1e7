using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Client.Core;

/// <summary>
/// The one modal message dialog: an accept dialog, a question with a pending navigator operation,
/// and a notice for calls in progress. At most one button group shows at a time.
/// </summary>
public sealed class MessageController : FeatureController
{
    public static readonly Vector3 Hidden = new(5000, 0, 0);

    /// <summary>The navigator operations the client's questions run on acceptance (each found in the binding table).</summary>
    public static readonly IReadOnlyList<string> PendingOperations =
        ["closeSessionPerfil", "cancelarReunion", "compartirDatosContacto", "cancelarChat", "confirmarPitcherVotacion"];

    public UiNode ScreenMessage = null!;
    public UiNode MsgAceptar = null!;
    public UiNode MsgAceptarCancelar = null!;
    public UiNode MsgAdvertir = null!;

    /// <summary>The operation to run when the question is accepted; empty when none is pending.</summary>
    public string callFunctionAceptarCancelar = "";

    /// <summary>The single argument of that operation; null when it takes none.</summary>
    public object? callFunctionAceptarCancelarValor;

    /// <summary>Whether the dialog layer is shown.</summary>
    public bool IsOpen => ScreenMessage.LocalPosition == Vector3.Zero;

    /// <summary>The text the dialog shows now.</summary>
    public string Text => ScreenMessage.Require(MessageNodes.Texto).RequireComponent<Label>().Text;

    protected override void OnStart() => hidenMessage();

    public void hidenMessage()
    {
        ScreenMessage.LocalPosition = Hidden;
        ScreenMessage.Require(MessageNodes.Texto).RequireComponent<Label>().Text = "";
        MsgAceptar.SetActive(false);
        MsgAceptarCancelar.SetActive(false);
        MsgAdvertir.SetActive(false);
        callFunctionAceptarCancelar = "";
    }

    public void showMessageAceptar(string mensaje) => Show(mensaje, MsgAceptar);

    public void showMessageAceptarCancelar(string mensaje, string rutina, object? valor)
    {
        Show(mensaje, MsgAceptarCancelar);
        callFunctionAceptarCancelar = rutina;
        callFunctionAceptarCancelarValor = valor;
    }

    public void showMessageAdvertir(string mensaje) => Show(mensaje, MsgAdvertir);

    /// <summary>Accepting the question: close the dialog, then run the pending operation.</summary>
    public void showAceptarFunction()
    {
        var rutina = callFunctionAceptarCancelar;
        var valor = callFunctionAceptarCancelarValor;
        hidenMessage();
        if (rutina.Length == 0) return;
        if (!App.TryRunMenuOperation(rutina, valor))
            Log.Write("showAceptarFunction: operacion desconocida " + rutina);
    }

    private void Show(string mensaje, UiNode group)
    {
        hidenMessage();
        ScreenMessage.Tree?.Focus(null); // typing must not go on into a field under the dialog
        ScreenMessage.LocalPosition = Vector3.Zero;
        ScreenMessage.Require(MessageNodes.Texto).RequireComponent<Label>().Text = Translate(mensaje);
        group.SetActive(true);
    }

    private string Translate(string mensaje) =>
        (appController?.idiomaController ?? App.AppController.idiomaController)?.traducirMensaje(mensaje) ?? mensaje;
}
