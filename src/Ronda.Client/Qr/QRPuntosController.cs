/*
 * Loads the user's QR points from the backend and puts them on screen. OnStart looks up the row
 * templates and the totals labels, so it has to run before a reply is handled. loadPuntosTotales
 * writes its reply straight into the labels. The two list loads go through LoadList, which clears
 * the old rows, shows the loading overlay and posts; the reply handler then stores the array and
 * calls the matching crearFilas method, which clones a template per entry and hides the overlay.
 */
using System.Globalization;
using Ronda.Client.Core;
using Ronda.Client.Navigation;
using Ronda.Platform.Ui;

namespace Ronda.Client.Qr;

/// <summary>The user's total points and ranking place on every QR screen, the ranking and the user's point entries.</summary>
public sealed class QRPuntosController : FeatureController
{
    public const string Tag = "DirQRPuntos";
    /// <summary>
    /// Row names are this prefix plus a number from 1, such as QRPuntos_1, in both lists.
    /// </summary>
    public const string RowPrefix = "QRPuntos_";
    public const string PuntajeLog = "getQRPuntaje: ";
    public const string RankingLog = "getQRPuntosData: ";
    public const string DetalleLog = "getQRPuntosDetalleData: ";
    public const string PuntajeFailure = "Ocurrio un error al leer el puntaje";
    public const string PuntosFailure = "Error al obtener los Puntos QR";

    /// <summary>Endpoint path (installation setting "QRPuntosController.ApiNameRanking").</summary>
    public string ApiNameRanking = "";

    /// <summary>Endpoint path (installation setting "QRPuntosController.ApiNameDetalle").</summary>
    public string ApiNameDetalle = "";

    /// <summary>Endpoint path (installation setting "QRPuntosController.ApiNamePuntaje").</summary>
    public string ApiNamePuntaje = "";

    /// <summary>
    /// Layout nodes used as patterns for rows: the crearFilas methods activate them for cloning and
    /// deactivate them afterwards.
    /// </summary>
    public UiNode objBaseRanking = null!;
    public UiNode objBaseRanking1 = null!;
    public UiNode objBaseDetalle = null!;

    /// <summary>Every label that shows the total points: one per QR screen.</summary>
    public Label[] txtPuntajes = [];

    /// <summary>Every label that shows the ranking place.</summary>
    public Label[] txtPosicion = [];

    /// <summary>
    /// Replaced whole by the reply handlers before the rows are built, because the crearFilas
    /// methods take their entries from these arrays and not from a parameter.
    /// </summary>
    public QRPuntosData[] QRPuntos = [];
    public QRPuntosRankingData[] QRPuntosRanking = [];

    /// <summary>
    /// A screen listed here must have both totals nodes, each with a Label, since OnStart requires
    /// them on each of these screens.
    /// </summary>
    private static readonly ScreenId[] TotalsScreens =
        [ScreenId.ScreenQRGenerador, ScreenId.ScreenQRLector, ScreenId.ScreenQRPuntos, ScreenId.ScreenQRPuntosDetalle, ScreenId.ScreenQRAgenda];

    protected override void OnStart()
    {
        var menu = appController.menuController;
        objBaseRanking = menu.ScreenQRPuntos.Require(QrNodes.RankingTemplate);
        objBaseRanking1 = menu.ScreenQRPuntos.Require(QrNodes.RankingFirstTemplate);
        objBaseDetalle = menu.ScreenQRPuntosDetalle.Require(QrNodes.DetalleTemplate);
        txtPuntajes = TotalsScreens.Select(id => menu.Screen(id).Require(QrNodes.PuntosTotales).RequireComponent<Label>()).ToArray();
        txtPosicion = TotalsScreens.Select(id => menu.Screen(id).Require(QrNodes.Posicion).RequireComponent<Label>()).ToArray();
    }

    private int UserCode => appController.perfilController.User.PerCodigo;

    /// <summary>Refreshes the totals of every QR screen; no loading overlay.</summary>
    public void loadPuntosTotales()
    {
        App.Backend.Post<QRPuntaje>(ApiNamePuntaje, PuntajeLog)
            .Int("PERCODIGO", UserCode)
            .Failure(PuntajeFailure)
            .Send(reply =>
            {
                // The points arrive as a number and are formatted without regard to the device's
                // culture; the place is already text and is shown as received.
                var total = reply.PuntosTotales.ToString(CultureInfo.InvariantCulture);
                foreach (var label in txtPuntajes) label.Text = total;
                foreach (var label in txtPosicion) label.Text = reply.Posicion;
            });
    }

    public void loadQRPuntos() => LoadList(ApiNameRanking, RankingLog, reply =>
    {
        // A reply without a list counts as an empty one: no rows are made, but crearFilasRanking
        // still runs and hides the overlay.
        QRPuntosRanking = reply.QRPuntosRanking ?? [];
        crearFilasRanking();
    });

    public void loadQRPuntosDetalle() => LoadList(ApiNameDetalle, DetalleLog, reply =>
    {
        QRPuntos = reply.QRPuntos ?? [];
        crearFilasDetalle();
    });

    /// <summary>The ranking and the entries share their tag: loading either removes the rows of the other.</summary>
    private void LoadList(string endpoint, string log, Action<QRPuntosResponse> onReply)
    {
        // Old rows go before the request is sent, so they are not on screen while it runs and
        // cannot mix with the new ones.
        foreach (var row in App.Tree.FindActiveWithTag(Tag)) row.Destroy();
        var menu = appController.menuController;
        // HideLoadingOnFailure covers only the failing path; on success onReply itself must end
        // the overlay, which both callers do through their crearFilas method.
        menu.showLoading();
        App.Backend.Post<QRPuntosResponse>(endpoint, log)
            .Int("PERCODIGO", UserCode)
            .Failure(PuntosFailure)
            .HideLoadingOnFailure()
            .Send(onReply);
    }

    /// <summary>One row per entry in reply order: the first place in its own template, the place shown is the row's position.</summary>
    public void crearFilasRanking()
    {
        objBaseRanking.SetActive(true);
        objBaseRanking1.SetActive(true);
        int posicion = 0;
        foreach (var entry in QRPuntosRanking)
        {
            // The place is counted here and not taken from the entry, so two entries with equal
            // points still get different places, such as 1 and 2.
            posicion++;
            // With three entries, row 1 is cloned from objBaseRanking1 and rows 2 and 3 from
            // objBaseRanking; all three take parent, scale and size from objBaseRanking, so the
            // first row lines up with the others.
            var row = CloneRow(posicion == 1 ? objBaseRanking1 : objBaseRanking, objBaseRanking, posicion);
            SetText(row, QrNodes.RowNombre, entry.Nombre + " " + entry.Apellido);
            SetText(row, QrNodes.RowPosNum, posicion.ToString(CultureInfo.InvariantCulture));
            SetText(row, QrNodes.RowPuntos, entry.Puntos.ToString(CultureInfo.InvariantCulture));
        }
        objBaseRanking.SetActive(false);
        objBaseRanking1.SetActive(false);
        appController.menuController.hidenLoading();
    }

    /// <summary>
    /// Builds the rows from QRPuntos in array order; the number only names the row and is not
    /// shown, unlike in the ranking.
    /// </summary>
    public void crearFilasDetalle()
    {
        objBaseDetalle.SetActive(true);
        int index = 0;
        foreach (var entry in QRPuntos)
        {
            var row = CloneRow(objBaseDetalle, objBaseDetalle, ++index);
            SetText(row, QrNodes.RowMotivo, entry.Motivo);
            SetText(row, QrNodes.RowValor, entry.Puntos.ToString(CultureInfo.InvariantCulture));
        }
        objBaseDetalle.SetActive(false);
        appController.menuController.hidenLoading();
    }

    /// <summary>
    /// The look comes from template, the parent, scale and size from placement, which must
    /// therefore have a parent. The tag is what lets the next LoadList find and remove the row.
    /// </summary>
    private static UiNode CloneRow(UiNode template, UiNode placement, int number)
    {
        var row = template.Clone(placement.Parent!, RowPrefix + number.ToString(CultureInfo.InvariantCulture));
        row.Tag = Tag;
        row.Scale = placement.Scale;
        row.Size = placement.Size;
        return row;
    }

    /// <summary>
    /// A child that is missing or has no Label is skipped, so a row layout may leave out a text.
    /// </summary>
    internal static void SetText(UiNode row, string child, string text)
    {
        if (row.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
