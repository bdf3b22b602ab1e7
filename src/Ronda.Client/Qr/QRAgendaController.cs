using Ronda.Client.Core;
using Ronda.Client.Core.Lists;
using Ronda.Platform.Ui;

namespace Ronda.Client.Qr;

/// <summary>The QR contact agenda: the contacts the backend lists for the user, searched by the backend.</summary>
public sealed partial class QRAgendaController : FeatureController
{
    public const string Tag = "DirQRAgenda";
    public const string ListLog = "getQRAgendaData: ";
    public const string ListFailure = "Error al obtener la Agenda QR";

    public static readonly PagedListStyle Style = new()
    {
        Tag = Tag,
        RowPrefix = "QRAgenda_",
        FirstPageLog = ListLog,
        FirstPageFailure = ListFailure,
        NextPageFailure = ListFailure,
    };

    /// <summary>Endpoint path (installation setting "QRAgendaController.ApiName").</summary>
    public string ApiName = "";

    public UiNode objBase = null!;
    public TextInput inpBuscar = null!;

    private readonly PagedList<QRAgendaData, QRAgendaResponse> _list;

    public QRAgendaController()
    {
        // One list, not pages: the agenda never asks for a next page.
        _list = new PagedList<QRAgendaData, QRAgendaResponse>(Style, Request, r => r.QRAgenda, d => d.Reg, FillRow,
            ListFeedback())
        {
            MayPage = static () => false,
        };
    }

    /// <summary>The records of the last reply.</summary>
    public QRAgendaData[] QRAgenda { get => _list.Page; set => _list.Page = value; }

    protected override void OnStart()
    {
        var screen = appController.menuController.ScreenQRAgenda;
        objBase = screen.Require(QrNodes.AgendaTemplate);
        inpBuscar = screen.Require(QrNodes.Buscar).RequireComponent<TextInput>();
        _list.Template = objBase;
        _list.Content = screen.Require(QrNodes.AgendaContent);
        inpBuscar.OnEndEdit.Set(_ => loadAgenda());
    }

    /// <summary>Loads the agenda afresh with the current search text.</summary>
    public void loadAgenda() => _list.Load();

    private void Request(int page, string logLabel, Action<QRAgendaResponse> onReply, Action onFailure)
    {
        App.Backend.Post<QRAgendaResponse>(ApiName, logLabel)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Text("FLTBUSCAR", inpBuscar.Text)
            .OnFailure(onFailure)
            .Send(onReply);
    }

    /// <summary>The row builder: one row per contact of <see cref="QRAgenda"/>.</summary>
    public void crearFilas() => _list.BuildRows();

    private void FillRow(UiNode row, QRAgendaData d)
    {
        QRPuntosController.SetText(row, QrNodes.RowNombre, d.Nombre + " " + d.Apellido);
        QRPuntosController.SetText(row, QrNodes.RowEmpresa, d.Compania);
        QRPuntosController.SetText(row, QrNodes.RowTelefono, d.Telefono);
        QRPuntosController.SetText(row, QrNodes.RowCorreo, d.Correo);
        QRPuntosController.SetText(row, QrNodes.RowCargo, appController.idiomaController.traducirMensaje(d.Cargo));
    }
}
