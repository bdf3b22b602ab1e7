using Ronda.Client.Navigation;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Qr;

/// <summary>The reader screen: the live camera picture and its state, and a picture file instead of the camera.</summary>
public sealed partial class QRController
{
    public const string CamaraActiva = "Apunte la cámara al código QR";
    public const string SinCamara = "No hay cámara en este equipo: use una imagen del código";
    public const string CamaraFallo = "No se pudo abrir la cámara: use una imagen del código";
    public const string ImagenNoEncontrada = "No se encontró el archivo de imagen";
    public const string ImagenNoValida = "El archivo no es una imagen PNG o JPEG";
    public const string ImagenGrande = "La imagen es demasiado grande";
    public const string ImagenSinCodigo = "No se encontró ningún código QR en la imagen";
    public const string NotAnEventCode = "El código leído no es un código de este evento";

    private Picture _camara = null!;
    private Label _estado = null!;
    private UiNode _mira = null!;
    private UiNode _sinCamara = null!;
    private TextInput _ruta = null!;
    private bool _pictureScan, _readerWasShown;
    private string _shownState = "";

    private void StartReader()
    {
        var screen = appController.menuController.ScreenQRLector;
        _camara = screen.Require(QrNodes.Camara).RequireComponent<Picture>();
        _estado = screen.Require(QrNodes.Estado).RequireComponent<Label>();
        _mira = screen.Require(QrNodes.Mira);
        _sinCamara = screen.Require(QrNodes.SinCamara);
        _ruta = screen.Require(QrNodes.Ruta).RequireComponent<TextInput>();
        _ruta.OnEndEdit.Set(_ => leerImagenQR());
        App.Host.FilesDropped += paths =>
        {
            if (ReaderShown && paths.Count > 0) ScanPicture(paths[0]);
        };
    }

    private bool ReaderShown => appController.menuController.ScreenActive == ScreenId.ScreenQRLector;

    /// <summary>The path field's button (and its Enter key): reads the picture at the typed path.</summary>
    public void leerImagenQR()
    {
        var path = _ruta.Text.Trim().Trim('"');
        if (path.Length == 0) return;
        ScanPicture(path);
    }

    /// <summary>Reads a code from a picture file, off the UI thread, with the loading overlay meanwhile.</summary>
    public void ScanPicture(string path)
    {
        Log.Write("Imagen QR: " + path);
        _pictureScan = true;
        appController.menuController.showLoading();
        d_qrController.ScanPicture(path);
    }

    private bool EndPictureScan()
    {
        if (!_pictureScan) return false;
        _pictureScan = false;
        appController.menuController.hidenLoading();
        return true;
    }

    private void PictureFailed(PictureScanFailure failure)
    {
        EndPictureScan();
        appController.messageController.showMessageAceptar(failure switch
        {
            PictureScanFailure.NotFound => ImagenNoEncontrada,
            PictureScanFailure.TooLarge => ImagenGrande,
            PictureScanFailure.NoCode => ImagenSinCodigo,
            _ => ImagenNoValida,
        });
    }

    /// <summary>The state line is written afresh (in the current language) on the next frame.</summary>
    /// <remarks>The reader's own entry calls it after starting and arming the scanner itself.</remarks>
    internal void RefreshReaderState()
    {
        _shownState = "";
        _readerWasShown = true;
    }

    /// <summary>Keeps the preview and the state line in step with the camera.</summary>
    private void TickReader()
    {
        var scanner = d_qrController;
        // Back on the reader from another screen (the agenda after a scan): the camera comes on again, armed.
        bool shown = ReaderShown;
        if (shown && !_readerWasShown && !scanner.IsRunning && scanner.HasCamera)
        {
            scanner.StartWork();
            scanner.Reset();
        }
        _readerWasShown = shown;
        var preview = scanner.IsRunning ? scanner.Preview : null;
        if (_camara.Bitmap != preview) _camara.Bitmap = preview;
        // Without a frame the viewer stays dark behind the state line.
        _camara.Enabled = preview != null;
        _mira.SetActive(scanner.IsRunning);
        _sinCamara.SetActive(!scanner.IsRunning);
        // The state line is on the reader alone, and working it out looks for the camera device on disk.
        if (!shown) return;
        var state = scanner.IsRunning ? CamaraActiva : !scanner.HasCamera ? SinCamara : scanner.CameraError.Length > 0 ? CamaraFallo : CamaraActiva;
        if (state == _shownState) return;
        _shownState = state;
        _estado.Text = appController.idiomaController?.traducirMensaje(state) ?? state;
        if (scanner.CameraError.Length > 0) Log.Write("Camara: " + scanner.CameraError);
    }
}
