/*
 * Reads and taps the app's message dialog, looking its nodes up on each use, so one robot can
 * follow several messages in a row.
 */
using System.Numerics;
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Support.Robots;

/// <summary>The message dialog as a user sees it.</summary>
public sealed class MessageRobot(TestApp t)
{
    private UiNode Layer => t.Message.ScreenMessage;

    /// <summary>
    /// Open is judged by position: the layer counts as showing when it sits exactly at the origin,
    /// whatever its active flag says.
    /// </summary>
    public bool IsOpen => Layer.LocalPosition == Vector3.Zero;
    public string Text => Layer.Require(MessageNodes.Texto).RequireComponent<Label>().Text;
    public bool ShowsAccept => Layer.Require(MessageNodes.Aceptar).ActiveInHierarchy;
    public bool ShowsQuestion => Layer.Require(MessageNodes.AceptarCancelar).ActiveInHierarchy;
    public bool ShowsNotice => Layer.Require(MessageNodes.Advertir).ActiveInHierarchy;

    /// <summary>
    /// A question has its own accept button, so what is showing decides which one is tapped.
    /// </summary>
    public void Accept() => t.Tap(Layer.Require(ShowsQuestion ? MessageNodes.QuestionAccept : MessageNodes.AceptarButton));
    public void Cancel() => t.Tap(Layer.Require(MessageNodes.QuestionCancel));
}
