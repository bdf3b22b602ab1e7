/*
 * Stands in for the camera and the backend in the QR tests. FakeScanner queues the texts a test
 * shows and hands out one through ScanFinished when it is polled, then stays quiet until Reset;
 * its call list and probe counter let a test check how the client drives it. QrFixtures holds the
 * request paths and builds the JSON replies that tests script for them.
 */
using System.Text.Json;
using Ronda.Platform.Media;

namespace Ronda.Client.Tests.Qr;

/// <summary>A scanner that reports what a test shows it, with the real one's busy flags.</summary>
public sealed class FakeScanner : IQrCameraScanner
{
    private readonly Queue<string> _shown = new();
    /// <summary>
    /// Set by Poll and cleared by Reset alone, so starting the camera again does not re-arm the
    /// scanner.
    /// </summary>
    private bool _reported;

    public event Action<string>? ScanFinished;
    public event Action<PictureScanFailure>? PictureFailed;

    public List<string> Calls { get; } = [];
    /// <summary>Whether a camera is there; each look at it counts in <see cref="CameraProbes"/> (on a real machine, a file system call).</summary>
    public bool Camera { get; set; } = true;
    public int CameraProbes { get; private set; }
    public bool HasCamera
    {
        get
        {
            CameraProbes++;
            return Camera;
        }
    }
    public bool IsRunning { get; private set; }
    public string CameraError => "";
    public Bitmap? Preview { get; } = Bitmap.Solid(16, 9, 20, 20, 20);

    /// <summary>A code in front of the camera: reported on the next poll unless the scanner already reported one.</summary>
    public void Show(string text) => _shown.Enqueue(text);

    /// <summary>
    /// Without a camera the call is still logged, but IsRunning ends up false.
    /// </summary>
    public void StartWork() { Calls.Add("start"); IsRunning = Camera; }
    public void StopWork() { Calls.Add("stop"); IsRunning = false; }
    public void Reset() { Calls.Add("reset"); _reported = false; }
    public void ScanPicture(string path) => PictureFailed?.Invoke(PictureScanFailure.NoCode);

    public void Poll(float deltaSeconds)
    {
        if (_shown.Count == 0 || _reported) return;
        // Set before the event is raised, so a handler that calls Reset leaves the scanner armed;
        // set afterwards, it would undo that reset. Further texts stay queued for a later poll.
        _reported = true;
        ScanFinished?.Invoke(_shown.Dequeue());
    }

    public void Dispose() { }
}

internal static class QrFixtures
{
    public const string LeerPath = "/qr/leer";
    public const string RankingPath = "/qr/ranking";
    public const string DetallePath = "/qr/detalle";
    public const string PuntajePath = "/qr/puntaje";
    public const string AgendaPath = "/qr/agenda";

    public const string Ok = """{"ERROR":false,"MESSAGE":"","EXCEPTION":""}""";

    public static string Puntaje(int puntos, string posicion) => JsonSerializer.Serialize(new { PuntosTotales = puntos, Posicion = posicion });

    /// <summary>
    /// Fills QRPuntosRanking and leaves QRPuntos empty, while Detalle does the reverse, so a screen
    /// that reads the wrong list shows no rows.
    /// </summary>
    public static string Ranking(params (string Nombre, string Apellido, int Puntos)[] entries) => JsonSerializer.Serialize(new
    {
        ERROR = false, MESSAGE = "", EXCEPTION = "", Posicion = "1", QRPuntos = Array.Empty<object>(),
        QRPuntosRanking = entries.Select(e => new { e.Nombre, e.Apellido, Compania = "Agro", e.Puntos }).ToArray(),
    });

    public static string Detalle(params (string Motivo, int Puntos)[] entries) => JsonSerializer.Serialize(new
    {
        ERROR = false, MESSAGE = "", EXCEPTION = "", Posicion = "1",
        QRPuntos = entries.Select(e => new { e.Motivo, e.Puntos }).ToArray(), QRPuntosRanking = Array.Empty<object>(),
    });

    /// <summary>
    /// The default company holds a semicolon and a comma, which gives the exports something to
    /// escape.
    /// </summary>
    public static object Contact(int reg, string nombre, string apellido = "Pérez", string compania = "Agro; Sur, S.A.",
        string telefono = "+54 351 555-0101", string correo = "x@ejemplo.com", string cargo = "Gerente") =>
        new { Reg = reg, Nombre = nombre, Apellido = apellido, Compania = compania, Telefono = telefono, Correo = correo, Cargo = cargo };

    public static string Agenda(params object[] contacts) =>
        JsonSerializer.Serialize(new { ERROR = false, MESSAGE = "", EXCEPTION = "", QRAgenda = contacts });
}
