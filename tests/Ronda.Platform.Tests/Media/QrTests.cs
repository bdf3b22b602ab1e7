/*
 * Checks the QR encoder and scanner against each other: text is encoded to a picture, sometimes
 * placed in a larger one and shrunk, and must scan back unchanged. Unusable input has to give
 * false and a defined text.
 */
using Ronda.Platform.Media;

namespace Ronda.Platform.Tests.Media;

public class QrTests
{
    [Theory]
    [InlineData("BEGIN:VCARD\nN:Núñez;Ana María\nORG:Agro ñandú S.A.\nEND:VCARD", 4)]
    [InlineData("1234", 2)]
    [InlineData("¿Qué tal? pingüino …", 3)]
    public void Encoded_text_scans_back(string text, int pixelsPerModule)
    {
        var picture = QrEncoder.Encode(text, pixelsPerModule);

        Assert.Equal(picture.Width, picture.Height);
        // Each module is a whole number of pixels wide, and so is any margin.
        Assert.Equal(0, picture.Width % pixelsPerModule);
        Assert.True(QrScanner.TryDecode(picture, out var read));
        Assert.Equal(text, read);
    }

    [Fact]
    public void A_code_inside_a_larger_downscaled_photo_still_scans()
    {
        var code = QrEncoder.Encode("PERCODIGO=1234", 8);
        // The canvas is twice the code's width, and the rows are copied in at x 60, y 40. Halving
        // it afterwards turns 8-pixel modules into 4-pixel ones.
        var canvas = Bitmap.Solid(code.Width * 2, code.Width * 2, 230, 230, 230);
        for (int y = 0; y < code.Height; y++)
            Array.Copy(code.Rgba, y * code.Width * 4, canvas.Rgba, ((y + 40) * canvas.Width + 60) * 4, code.Width * 4);
        var photo = PictureCodec.Downscale(canvas, canvas.Width / 2, canvas.Height / 2);

        Assert.True(QrScanner.TryDecode(photo, out var read));
        Assert.Equal("PERCODIGO=1234", read);
    }

    [Fact]
    public void A_picture_without_a_code_and_a_text_too_long_fail_cleanly()
    {
        Assert.False(QrScanner.TryDecode(Bitmap.Solid(64, 64, 255, 255, 255), out var text));
        Assert.Equal("", text);
        // 5,000 characters exceed what the largest QR code can hold. TryEncode reports that as
        // false with a message, while Encode throws.
        Assert.False(QrEncoder.TryEncode(new string('x', 5000), 2, out _, out var error));
        Assert.NotEqual("", error);
        Assert.Throws<ArgumentException>(() => QrEncoder.Encode(new string('x', 5000), 2));
    }
}
