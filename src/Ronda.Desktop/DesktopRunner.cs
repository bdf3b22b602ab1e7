using Ronda.Desktop.Startup;
using Ronda.Desktop.Text;
using Ronda.Desktop.Window;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Desktop;

/// <summary>Opens the window and runs the frame loop until the window closes or the screenshot is written.</summary>
public static class DesktopRunner
{
    public static int Run(DesktopOptions options, DesktopSettings settings, Action<string> warn)
    {
        using var window = DesktopWindow.Open("Ronda", settings, warn);
        var list = SampleList();
        int frame = 0;
        while (!window.CloseRequested)
        {
            window.UpdateTransform();
            frame++;
            bool last = options.ScreenshotFile != null && frame >= options.Frames;
            window.Draw(list, last ? png => Write(options.ScreenshotFile!, png) : null);
            if (frame == 1) StartupReport.FirstFrameDrawn();
            if (last) return 0;
        }
        return 0;
    }

    private static void Write(string file, byte[] png)
    {
        try
        {
            File.WriteAllBytes(file, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the screenshot {file}: {e.Message}");
        }
    }

    private static DrawList SampleList()
    {
        var l = new DrawList();
        var green = new UiColor(0x33, 0x6D, 0x1A);
        l.Add(new DrawCommand(DrawKind.Rect, new RectF(0, 0, 720, 120), green));
        l.Add(new DrawCommand(DrawKind.Text, new RectF(100, 40, 500, 40), UiColor.White, Text: "Directorio ← → ★ ✓ ✕ … €", FontSize: 32, Bold: true));
        l.Add(new DrawCommand(DrawKind.RoundedRect, new RectF(30, 160, 660, 180), UiColor.White, Radius: 24, Shadow: 16));
        var avatar = Bitmap.Solid(64, 64, 200, 120, 40);
        l.Add(new DrawCommand(DrawKind.Picture, new RectF(50, 180, 120, 120), UiColor.White, Radius: 60, Picture: avatar));
        l.Add(new DrawCommand(DrawKind.Text, new RectF(190, 190, 480, 38), new UiColor(33, 33, 33), Text: "María José Núñez", FontSize: 30, Bold: true));
        l.Add(new DrawCommand(DrawKind.Text, new RectF(190, 240, 480, 38), new UiColor(110, 110, 110), Text: "Compañía Ibérica · ¿Qué tal? ¡Año!", FontSize: 26));
        l.Add(new DrawCommand(DrawKind.RoundedRect, new RectF(30, 380, 320, 90), green, Radius: 45, BorderWidth: 4, BorderColor: new UiColor(20, 60, 10)));
        l.Add(new DrawCommand(DrawKind.ClipPush, new RectF(30, 500, 660, 200), default));
        l.Add(new DrawCommand(DrawKind.RoundedRect, new RectF(0, 480, 720, 120), new UiColor(200, 60, 60), Radius: 30));
        l.Add(new DrawCommand(DrawKind.ClipPush, new RectF(300, 450, 600, 400), default));
        l.Add(new DrawCommand(DrawKind.Rect, new RectF(0, 620, 720, 200), new UiColor(60, 60, 200)));
        l.Add(new DrawCommand(DrawKind.ClipPop, default, default));
        l.Add(new DrawCommand(DrawKind.ClipPop, default, default));
        return l;
    }
}
