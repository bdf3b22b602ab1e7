/*
 * Checks the message dialog shared by the whole app: its notice, accept and question forms, how it
 * is drawn, and what accepting or cancelling does. A question stores the name of an operation and
 * an optional argument, and accepting it closes the dialog and then runs that operation by name.
 * There is one dialog and one pending operation, so each new message replaces both. The tests pump
 * a frame before they tap, so that the dialog has been laid out.
 */
using Ronda.Client.Core;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;

namespace Ronda.Client.Tests.Core;

public class MessageDialogTests
{
    [Fact]
    public void The_dialog_is_closed_at_start_and_each_show_replaces_the_last()
    {
        using var t = TestApp.Start();
        var dialog = new MessageRobot(t);
        Assert.False(dialog.IsOpen);
        // Closed also means moved to the Hidden position, not only that its parts are switched
        // off.
        Assert.Equal(MessageController.Hidden, t.Message.ScreenMessage.LocalPosition);

        t.Message.showMessageAdvertir("Solicitando reunion...");
        Assert.True(dialog.ShowsNotice);
        t.Message.showMessageAceptar("Datos guardados!");
        // Two messages in a row are not queued: only the second is seen, and one accept closes the
        // dialog for good.
        t.Message.showMessageAceptar("Solicitud enviada!");
        t.Pump();
        Assert.Equal("Solicitud enviada!", dialog.Text);
        Assert.True(dialog.ShowsAccept);
        Assert.False(dialog.ShowsNotice || dialog.ShowsQuestion);
        dialog.Accept();
        Assert.False(dialog.IsOpen);
        Assert.Equal("", dialog.Text);
    }

    [Fact]
    public void A_long_message_is_drawn_whole_inside_its_box()
    {
        using var t = TestApp.Start();
        const string message = "Calendario guardado en:\n/home/usuario/ronda-reuniones.ics\nPara mantenerlo al día, suscríbase a:\n" +
            "http://127.0.0.1:36317/calendario/1/K-hEzAVsQepHK3qlPIRaXQX_6I7T4zyNLw0s8dQ2Vb3kZr";
        t.Message.showMessageAceptar(message);
        t.Pump();
        var box = t.Message.ScreenMessage.Require(MessageNodes.Texto).Rect;
        // Picks the text commands that touch the message box, one for each drawn piece of the
        // wrapped message.
        var lines = t.Host.DrawList.Commands.Where(c => c.Kind == Ronda.Platform.Ui.DrawKind.Text && box.Intersects(c.Rect)).ToList();
        // Wrapping may drop or move spaces and line breaks, so the texts are compared without
        // white space. Any lost character fails, including one from the long address, which has no
        // spaces to break at.
        Assert.Equal(string.Concat(message.Where(c => !char.IsWhiteSpace(c))), string.Concat(lines.SelectMany(l => l.Text!).Where(c => !char.IsWhiteSpace(c))));
        // Each line must lie within the top and bottom of the box, with half a unit allowed for
        // rounding.
        Assert.All(lines, l => Assert.True(l.Rect.Y >= box.Y - 0.5f && l.Rect.Y + l.Rect.H <= box.Y + box.H + 0.5f, $"\"{l.Text}\" leaves the box"));
    }

    [Fact]
    public void Accepting_a_question_closes_it_then_runs_its_operation_with_the_argument()
    {
        using var t = TestApp.Start();
        var dialog = new MessageRobot(t);
        // The operation is given by name, and its effect is seen in the change to the login
        // screen.
        t.Message.showMessageAceptarCancelar("¿Desea cerrar la sesion?", "showLoginRegistrados", null);
        t.Pump();
        Assert.True(dialog.ShowsQuestion);
        dialog.Accept();
        Assert.Equal(ScreenId.ScreenLogin, t.Menu.ScreenActive);
        Assert.Equal("", t.Message.callFunctionAceptarCancelar);
    }

    [Fact]
    public void A_question_whose_operation_is_unknown_only_closes()
    {
        using var t = TestApp.Start();
        // An operation name is looked up among the known ones. hidenMessage is not one of them, so
        // like noExiste it is logged, the dialog closes and the screen stays the same.
        t.Message.showMessageAceptarCancelar("¿Seguro?", "hidenMessage", null);
        t.Message.showAceptarFunction();
        t.Message.showMessageAceptarCancelar("¿Seguro?", "noExiste", null);
        t.Message.showAceptarFunction();
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
        Assert.False(new MessageRobot(t).IsOpen);
        Assert.Contains("showAceptarFunction: operacion desconocida noExiste", t.Log.Lines);
        Assert.Contains("showAceptarFunction: operacion desconocida hidenMessage", t.Log.Lines);
    }

    [Fact]
    public void An_operation_that_shows_its_own_message_keeps_it_visible()
    {
        using var t = TestApp.Start();
        // This operation opens a message itself. The question must therefore close before the
        // operation runs, or closing it would hide the new message.
        t.Message.showMessageAceptarCancelar("¿Seguro?", "showMessageProximamente", null);
        t.Pump();
        new MessageRobot(t).Accept();
        Assert.True(new MessageRobot(t).IsOpen);
        Assert.Equal("Proximamente!", new MessageRobot(t).Text);
    }

    [Fact]
    public void Cancelling_or_a_new_message_drops_the_pending_operation()
    {
        using var t = TestApp.Start();
        var dialog = new MessageRobot(t);
        t.Message.showMessageAceptarCancelar("Desea cancelar la reunión?", "cancelarReunion", 41);
        // The argument, here 41, is held beside the operation name until the question is answered.
        Assert.Equal(41, t.Message.callFunctionAceptarCancelarValor);
        t.Pump();
        dialog.Cancel();
        Assert.False(dialog.IsOpen);
        Assert.Equal("", t.Message.callFunctionAceptarCancelar);

        t.Message.showMessageAceptarCancelar("Desea cancelar el chat?", "cancelarChat", null);
        // A plain message clears the pending operation; otherwise accepting it could cancel the
        // chat that the replaced question asked about.
        t.Message.showMessageAceptar("Otra cosa");
        Assert.Equal("", t.Message.callFunctionAceptarCancelar);
    }

    [Fact]
    public void The_dialog_backdrop_blocks_the_screen_beneath()
    {
        using var t = TestApp.Start();
        t.Message.showMessageAceptar("Aviso");
        t.Pump();
        var entry = t.Screen(ScreenId.ScreenPreLogin).Require("opciones/btningresar");
        // Tap returns false because the dialog's backdrop covers the button, and the active screen
        // stays as it was.
        Assert.False(t.Host.Tap(entry));
        Assert.Equal(ScreenId.ScreenPreLogin, t.Menu.ScreenActive);
    }
}
