using Ronda.Client.Core;
using Ronda.Client.Navigation;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Qr;

/// <summary>
/// The contact QR code and the scanner: builds the user's code text and has it encoded onto the
/// generator screen, reads what the scanner (camera or picture) reports and sends the scan report.
/// </summary>
public sealed partial class QRController : FeatureController
{
    public const string LeerLog = "setQRLeido: ";
    public const string LeerFailure = "Ocurrio un error al leer el codigo";
    public const string LeerOk = "Código leido correctamente!";

    /// <summary>The encoder's immediate result codes and their log lines; other results are not logged.</summary>
    public static readonly IReadOnlyDictionary<int, string> EncodeLog = new Dictionary<int, string>
    {
        [0] = "Encode successfully !",
        [-128] = "Contents length should be between 1 and 80 characters !",
        [-13] = "Must contain 12 digits,the 13th digit is automatically added !",
        [-8] = "Must contain 7 digits,the 8th digit is automatically added !",
        [-1] = "Please select one code type !",
    };

    /// <summary>Endpoint path (installation setting "QRController.ApiNameLeer").</summary>
    public string ApiNameLeer = "";

    /// <summary>The camera QR scanner.</summary>
    public IQrCameraScanner d_qrController = null!;

    /// <summary>The QR encoder.</summary>
    public QrPictureEncoder e_qrController = new();

    /// <summary>Shows the generated code.</summary>
    public Picture qrCodeImage = null!;

    /// <summary>The code format handed to the encoder (setting "QRController.mCodeformat"; a QR code).</summary>
    public int mCodeformat = QrPictureEncoder.QrCode;

    /// <summary>The camera: a device ("/dev/video0") or a video file that stands in for one (setting "QRController.CameraInput").</summary>
    public string CameraInput = "";
    public int CameraWidth;
    public int CameraHeight;
    public int CameraFrameRate;

    /// <summary>Camera frames decoded per second.</summary>
    public float ScansPerSecond;

    protected override void OnStart()
    {
        var menu = appController.menuController;
        qrCodeImage = menu.ScreenQRGenerador.Require(QrNodes.CodeImage).RequireComponent<Picture>();
        d_qrController = App.Environment.QrScanner ?? new QrCameraScanner(new QrCameraOptions
        {
            Input = CameraInput,
            Width = CameraWidth,
            Height = CameraHeight,
            FrameRate = CameraFrameRate,
            ScansPerSecond = ScansPerSecond,
        });
        d_qrController.ScanFinished += qrScanFinished;
        d_qrController.PictureFailed += PictureFailed;
        e_qrController.EncodeFinished += qrEncodeFinished;
        StartReader();
    }

    protected override void FrameTick(float deltaSeconds)
    {
        e_qrController.Poll();
        d_qrController.Poll(deltaSeconds);
        TickReader();
    }

    protected internal override void OnShutdown() => d_qrController?.Dispose();

    private int UserCode => appController.perfilController.User.PerCodigo;

    /// <summary>Clears the shown code, builds the user's contact code text and starts encoding it.</summary>
    public void Encode()
    {
        qrCodeImage.Bitmap = null;
        var user = appController.perfilController.User;
        if (appController.menuController.ScreenQRGenerador.Find(QrNodes.Nombre)?.GetComponent<Label>() is { } nombre)
            nombre.Text = (user.Nombre + " " + user.Apellido).Trim();
        int result = e_qrController.Encode(ContactCode.Build(user.PerCodigo), mCodeformat);
        if (EncodeLog.TryGetValue(result, out var line)) Log.Write(line);
    }

    public void qrEncodeFinished(Bitmap? tex)
    {
        if (tex != null) qrCodeImage.Bitmap = tex;
    }

    /// <summary>Re-arms the scanner: it reports the next code.</summary>
    public void Reset() => d_qrController?.Reset();

    /// <summary>Camera on and scanning (the reader screen is opened).</summary>
    public void StartWork() => d_qrController?.StartWork();

    /// <summary>Camera off.</summary>
    public void StopWork() => d_qrController?.StopWork();

    /// <summary>Reads a scanned text and reports it; a text that is no code of the event is ignored.</summary>
    public void qrScanFinished(string dataText)
    {
        Log.Write(dataText);
        bool fromPicture = EndPictureScan();
        if (!ContactCode.TryRead(dataText, out var code))
        {
            if (fromPicture) appController.messageController.showMessageAceptar(NotAnEventCode);
            return;
        }
        appController.menuController.showLoading();
        setQRLeido(code.Tipo, code.Codigo);
    }

    /// <summary>The scan report.</summary>
    public void setQRLeido(int tipo, string codigo)
    {
        var menu = appController.menuController;
        App.Backend.Post<QRLectorResponse>(ApiNameLeer, LeerLog)
            .Int("PERCODIGO", UserCode)
            .Text("QRCODIGO", codigo)
            .Int("QRTIPO", tipo)
            .Failure(LeerFailure)
            .ShowBackendMessage(BackendMessage.WhenError)
            .HideLoadingOnFailure()
            .Send(_ =>
            {
                appController.messageController.showMessageAceptar(LeerOk);
                // The reader screen is left: the camera goes off with it.
                StopWork();
                menu.hidenAllScreen();
                switch (tipo)
                {
                    case ContactCode.Contacto: menu.showQRAgenda(); break;
                    case 200 or ContactCode.Delimitado: menu.backHome(); break;
                }
                menu.hidenLoading();
            });
    }
}
