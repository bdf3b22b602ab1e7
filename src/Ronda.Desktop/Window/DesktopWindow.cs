using Raylib_cs;
using Ronda.Desktop.Rendering;
using Ronda.Desktop.Startup;
using Ronda.Desktop.Text;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Window;

/// <summary>
/// The native window and everything that needs its GL context: fonts, textures, the shape shader and
/// the renderer. Only this class opens and closes raylib.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public static readonly Color Background = new(242, 244, 240, 255);

    private CanvasTransform _transform;

    private DesktopWindow(FontSet fonts)
    {
        Fonts = fonts;
        Measurer = new FontTextMeasurer(fonts);
        Textures = new TextureCache();
        Shapes = new ShapeShader();
        Renderer = new DrawListRenderer(fonts, Measurer, Textures, Shapes);
        UpdateTransform();
    }

    public FontSet Fonts { get; }
    public FontTextMeasurer Measurer { get; }
    public TextureCache Textures { get; }
    public ShapeShader Shapes { get; }
    public DrawListRenderer Renderer { get; }
    public CanvasTransform Transform => _transform;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the portrait window sized to fit the screen, then loads the fonts.</summary>
    public static DesktopWindow Open(string title, DesktopSettings settings, Action<string> warn)
    {
        DisplayProbe.EnsureDisplay();
        // fontconfig answers while the GL context is being made.
        var fontFiles = Task.Run(() => FontLocator.Locate(settings.FontPath, settings.BoldFontPath));

        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // raylib's warnings (oversized glyphs and the like) are noise to a user
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(450, 800, title);
        if (!Raylib.IsWindowReady())
            throw new StartupException("cannot open the window: the display refused it (is an X11/Wayland session with OpenGL 3.3 available?)");
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key
            Raylib.SetTargetFPS(60);
            Raylib.SetWindowMinSize(270, 480);
            FitToScreen();
            return new DesktopWindow(FontSet.Load(fontFiles.Result, settings.FontPath != null || settings.BoldFontPath != null, warn));
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Reference 720 x 1280, shrunk to 90 % of the monitor's height where it does not fit.</summary>
    private static void FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int h = Math.Min((int)UiTree.ReferenceHeight, (int)(mh * 0.9f));
        int w = h * 9 / 16;
        if (w > mw * 0.9f)
        {
            w = (int)(mw * 0.9f);
            h = w * 16 / 9;
        }
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>Re-reads the window size (the canvas follows it).</summary>
    public CanvasTransform UpdateTransform() => _transform = CanvasTransform.ForWindow(Width, Height);

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Draws one frame. <paramref name="capture"/> receives the PNG of what was drawn, before it is shown.</summary>
    public void Draw(DrawList list, Action<byte[]>? capture = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Renderer.Render(list, _transform, Width, Height);
        if (capture != null) capture(ScreenCapture.Png());
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // GL objects go before the context does.
        Textures.Dispose();
        Shapes.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
