namespace Ronda.Platform.Media;

/// <summary>
/// The QR encoder service: <see cref="Encode"/> answers a result code at once and the picture
/// follows through <see cref="EncodeFinished"/>, raised from <see cref="Poll"/> on the UI thread.
/// </summary>
public sealed class QrPictureEncoder
{
    /// <summary>The one format offered: a QR code (ZXing's number for it).</summary>
    public const int QrCode = 2048;

    public const int Ok = 0, BadLength = -128, NoFormat = -1;

    /// <summary>Contents longer than this are refused: the code has to stay readable from a phone screen.</summary>
    public const int MaxLength = 80;

    private Task<Bitmap?>? _pending;

    /// <summary>Pixels per module of the picture: drawn near its own size, the modules stay sharp.</summary>
    public int PixelsPerModule { get; set; } = 12;

    /// <summary>The finished picture, or null when the text could not be encoded.</summary>
    public event Action<Bitmap?>? EncodeFinished;

    public int Encode(string text, int format)
    {
        if (format != QrCode) return NoFormat;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return BadLength;
        int scale = PixelsPerModule;
        _pending = Task.Run(() => QrEncoder.TryEncode(text, scale, out var bitmap, out _) ? bitmap : null);
        return Ok;
    }

    /// <summary>Per frame on the UI thread: reports the picture once it is ready.</summary>
    public void Poll()
    {
        if (_pending is not { IsCompleted: true } done) return;
        _pending = null;
        EncodeFinished?.Invoke(done.IsCompletedSuccessfully ? done.Result : null);
    }
}
