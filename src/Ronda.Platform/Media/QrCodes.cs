using QRCoder;
using QRCoder.Exceptions;
using ZXing;
using ZXing.Common;

namespace Ronda.Platform.Media;

/// <summary>Text to a QR picture: black modules on white, with the standard quiet zone.</summary>
public static class QrEncoder
{
    public static bool TryEncode(string text, int pixelsPerModule, out Bitmap bitmap, out string error)
    {
        bitmap = null!;
        if (pixelsPerModule < 1) { error = "At least one pixel per module"; return false; }
        try
        {
            using var generator = new QRCodeGenerator();
            // UTF-8 with an ECI header, so readers never have to guess the character set of accented text.
            using var data = generator.CreateQrCode(text ?? "", QRCodeGenerator.ECCLevel.M, forceUtf8: true, eciMode: QRCodeGenerator.EciMode.Utf8);
            bitmap = Render(data.ModuleMatrix, pixelsPerModule);
            error = "";
            return true;
        }
        catch (DataTooLongException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Like <see cref="TryEncode"/>; throws ArgumentException for a text too long for any QR code.</summary>
    public static Bitmap Encode(string text, int pixelsPerModule) =>
        TryEncode(text, pixelsPerModule, out var bitmap, out var error) ? bitmap : throw new ArgumentException(error, nameof(text));

    private static Bitmap Render(List<System.Collections.BitArray> matrix, int scale)
    {
        int modules = matrix.Count, size = modules * scale;
        var px = new byte[size * size * 4];
        Array.Fill(px, (byte)255);
        for (int my = 0; my < modules; my++)
        {
            var row = matrix[my];
            for (int mx = 0; mx < modules; mx++)
            {
                if (!row[mx]) continue;
                for (int y = my * scale; y < (my + 1) * scale; y++)
                {
                    int o = (y * size + mx * scale) * 4;
                    for (int x = 0; x < scale; x++, o += 4) px[o] = px[o + 1] = px[o + 2] = 0;
                }
            }
        }
        return new Bitmap(size, size, px);
    }
}

/// <summary>Finds and decodes one QR code in a picture (a camera frame or a stored picture).</summary>
public static class QrScanner
{
    /// <summary>
    /// Finds a code. A thorough search (pictures) also tries the picture rotated and light-on-dark,
    /// which doubles and more the cost of a picture without a code; camera frames, most of which
    /// hold none, skip both (a QR code's finder patterns are found in any rotation anyway).
    /// </summary>
    public static bool TryDecode(Bitmap picture, out string text, bool thorough = true)
    {
        text = "";
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = thorough,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true, TryInverted = thorough },
        };
        var result = reader.Decode(new RGBLuminanceSource(picture.Rgba, picture.Width, picture.Height, RGBLuminanceSource.BitmapFormat.RGBA32));
        if (result?.Text is null) return false;
        text = result.Text;
        return true;
    }
}
