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

    private const double FlashSeconds = 0.25;

    private CanvasTransform _transform;
    private double _flashUntil;
    private bool _exposed = true, _focused;

    private DesktopWindow()
    {
        Textures = new TextureCache();
        Shapes = new ShapeShader();
        UpdateTransform();
    }

    /// <summary>Set by <see cref="UseFonts"/>; the window owns them from then on.</summary>
    public FontSet? Fonts { get; private set; }
    public TextureCache Textures { get; }
    public ShapeShader Shapes { get; }
    public DrawListRenderer? Renderer { get; private set; }
    public CanvasTransform Transform => _transform;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the portrait window sized to fit the screen (after <see cref="DisplayProbe.EnsureDisplay"/>).</summary>
    public static DesktopWindow Open(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // raylib's warnings (oversized glyphs and the like) are noise to a user
        // Hidden until it has its final size: a frame drawn before the resize is applied fills only the
        // corner the first size had.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(FirstWidth, FirstHeight, title);
        if (!Raylib.IsWindowReady())
            throw new StartupException("cannot open the window: the display refused it (is an X11/Wayland session with OpenGL 3.3 available?)");
        try
        {
            // The frame loop paces itself and polls input while it waits, so neither the buffer swap
            // (clearing the hint sets a swap interval of 0, whatever the driver's default) nor raylib
            // (no target FPS) may block.
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key
            Raylib.SetWindowMinSize(270, 480);
            if (FitToScreen()) AwaitResize();
            // Some drivers (Mesa's software one) size their drawing buffer only at a buffer swap: one
            // blank frame while hidden, so the first one shown fills the window.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            Raylib.EndDrawing();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            GlfwButtonHook.TryInstall();
            return new DesktopWindow();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    private const int FirstWidth = 450, FirstHeight = 800;

    /// <summary>How long the hidden window waits for the display to apply its size before showing anyway.</summary>
    private static readonly TimeSpan ResizeWait = TimeSpan.FromMilliseconds(300);

    /// <summary>Reference 720 x 1280, shrunk to 90 % of the monitor's height where it does not fit; true when the size changed.</summary>
    private static bool FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return false;
        int h = Math.Min((int)UiTree.ReferenceHeight, (int)(mh * 0.9f));
        int w = h * 9 / 16;
        if (w > mw * 0.9f)
        {
            w = (int)(mw * 0.9f);
            h = w * 16 / 9;
        }
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        if (w == FirstWidth && h == FirstHeight) return false;
        Raylib.SetWindowSize(w, h);
        return true;
    }

    /// <summary>
    /// raylib takes the new size at once but sets its viewport only when the display confirms it, in
    /// a later event poll; until then frames are drawn into the old size.
    /// </summary>
    private static void AwaitResize()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < ResizeWait)
        {
            Raylib.PollInputEvents();
            if (Raylib.IsWindowResized()) return;
            Thread.Sleep(1);
        }
    }

    /// <summary>Re-reads the window size (the canvas follows it).</summary>
    public CanvasTransform UpdateTransform() => _transform = CanvasTransform.ForWindow(Width, Height);

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The current monitor's refresh rate in Hz, or 0 when the display does not say.</summary>
    public static int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    /// <summary>Reads the input that arrived since the last poll (drawing a frame polls too).</summary>
    public void PollInput()
    {
        Raylib.PollInputEvents();
        NoteClose();
        NoteExposure();
    }

    /// <summary>
    /// True when the window has to be drawn again although the interface did not change: it is new,
    /// resized, (un)focused or restored (its old picture may be gone), it flashes, or pictures are still
    /// waiting for their upload.
    /// </summary>
    public bool NeedsRedraw => _exposed || _flashUntil > 0 || Textures.Waiting;

    // raylib keeps these flags for one poll only.
    private void NoteExposure()
    {
        bool focused = Raylib.IsWindowFocused();
        _exposed |= Raylib.IsWindowResized() || focused != _focused;
        _focused = focused;
    }

    // raylib clears its close flag at every poll, so a close seen once is kept.
    private void NoteClose() => CloseRequested |= Raylib.WindowShouldClose();

    /// <summary>Takes the prepared fonts, loads their first atlases and makes the renderer.</summary>
    public void UseFonts(FontSet fonts, Action<string> warn)
    {
        Fonts = fonts;
        fonts.Realize(warn);
        Renderer = new DrawListRenderer(fonts, Textures, Shapes);
    }

    /// <summary>The desktop's stand-in for a phone's vibration: the window flashes briefly.</summary>
    public void Flash() => _flashUntil = Raylib.GetTime() + FlashSeconds;

    private void EndFlash()
    {
        if (_flashUntil > 0 && Raylib.GetTime() >= _flashUntil) _flashUntil = 0;
    }

    /// <summary>Draws one frame. <paramref name="capture"/> receives the PNG of what was drawn, before it is shown.</summary>
    public void Draw(DrawList list, Action<byte[]>? capture = null)
    {
        _exposed = false;
        EndFlash();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Renderer?.Render(list, _transform, Width, Height);
        double flashLeft = _flashUntil - Raylib.GetTime();
        if (flashLeft > 0) Raylib.DrawRectangle(0, 0, Width, Height, new Color(255, 255, 255, (int)(140 * flashLeft / FlashSeconds)));
        if (capture != null) capture(ScreenCapture.Png());
        Raylib.EndDrawing();
        NoteClose();
    }

    public void Dispose()
    {
        // GL objects go before the context does.
        Textures.Dispose();
        Shapes.Dispose();
        Fonts?.Dispose();
        Raylib.CloseWindow();
    }
}
