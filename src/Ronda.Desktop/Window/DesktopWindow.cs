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

    /// <summary>Around the layout where the window is larger: a quieter shade of the page.</summary>
    public static readonly Color Margin = new(220, 224, 216, 255);

    private const double FlashSeconds = 0.25;

    private readonly float _naturalScale;
    private readonly InterfaceZoom _zoom;
    private CanvasTransform _transform;
    private ScreenRect _normalBounds;
    private double _flashUntil;
    private bool _exposed = true, _focused;

    private DesktopWindow(float naturalScale, InterfaceZoom zoom)
    {
        _naturalScale = naturalScale;
        _zoom = zoom;
        Textures = new TextureCache();
        Shapes = new ShapeShader();
        _normalBounds = Bounds;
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

    /// <summary>
    /// Opens the window (after <see cref="DisplayProbe.EnsureDisplay"/>) where <paramref name="remembered"/>
    /// puts it, or as the phone at its natural scale centred on the screen.
    /// </summary>
    public static DesktopWindow Open(string title, WindowState? remembered = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // raylib's warnings (oversized glyphs and the like) are noise to a user
        // Hidden until it has its final size: a frame drawn before the resize is applied fills only the
        // corner the first size had.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        DisplayProbe.StartWindowLayer();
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
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            if (Place(remembered)) AwaitResize();
            // Some drivers (Mesa's software one) size their drawing buffer only at a buffer swap: one
            // blank frame while hidden, so the first one shown fills the window.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            Raylib.EndDrawing();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            GlfwButtonHook.TryInstall();
            GlfwKeyHook.TryInstall();
            // Made before the maximise, so that it keeps the normal bounds for the next run.
            var window = new DesktopWindow(WindowPlacement.NaturalScale(Monitor()), new InterfaceZoom(remembered?.Zoom ?? 1));
            if (remembered is { Maximized: true }) Raylib.MaximizeWindow();
            return window;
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

    /// <summary>Moves and sizes the new window; true when the size changed.</summary>
    private static bool Place(WindowState? remembered)
    {
        var monitor = Monitor();
        if (remembered is null && monitor.Width <= 0) return false; // no monitor to fit: raylib's first size
        var bounds = remembered is null ? WindowPlacement.Default(monitor) : WindowPlacement.Restore(remembered, Monitors(), monitor);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
        if (bounds.Width == FirstWidth && bounds.Height == FirstHeight) return false;
        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        return true;
    }

    /// <summary>The monitor the window is on (by raylib's reckoning); empty when the display does not say.</summary>
    private static ScreenRect Monitor() => MonitorAt(Raylib.GetCurrentMonitor());

    private static ScreenRect MonitorAt(int index)
    {
        var origin = Raylib.GetMonitorPosition(index);
        return new ScreenRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(index), Raylib.GetMonitorHeight(index));
    }

    private static List<ScreenRect> Monitors() => [.. Enumerable.Range(0, Raylib.GetMonitorCount()).Select(MonitorAt)];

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

    /// <summary>The window's place and size on the desktop, in screen pixels.</summary>
    private static ScreenRect Bounds => AppWindowBounds.Read() is { } b ? new ScreenRect(b.X, b.Y, b.Width, b.Height) : default;

    /// <summary>Sizes (and moves) the window as a user's drag would; the display applies it at a later poll.</summary>
    public void Resize(int width, int height, (int X, int Y)? at = null)
    {
        if (at is { } p) Raylib.SetWindowPosition(p.X, p.Y);
        Raylib.SetWindowSize(Math.Max(WindowPlacement.MinWidth, width), Math.Max(WindowPlacement.MinHeight, height));
    }

    /// <summary>
    /// Re-reads the window size: the layout keeps its natural scale times the zoom, centred, as far
    /// as the window holds it.
    /// </summary>
    public CanvasTransform UpdateTransform()
    {
        var next = CanvasTransform.ForWindow(Width, Height, _naturalScale * _zoom.Value);
        _exposed |= next != _transform; // a zoom changes the picture even where the layout stays
        return _transform = next;
    }

    /// <summary>
    /// Zooms the interface a step. A layout grown wider than the window widens the window, within its
    /// monitor; a step the monitor (or the window's height) cannot show is not taken.
    /// </summary>
    public bool Zoom(ZoomCommand command)
    {
        var monitor = Monitor();
        float widest = (monitor.Width > 0 ? monitor.Width : Width) / UiTree.ReferenceWidth;
        float tallest = Height / CanvasTransform.MinCanvasHeight;
        // In: as far as the window can grow; out: from what the window shows now.
        float limit = command == ZoomCommand.Out ? UpdateTransform().Scale : Math.Min(widest, tallest);
        if (!_zoom.Apply(command, limit / _naturalScale)) return false;
        int wanted = (int)MathF.Ceiling(UiTree.ReferenceWidth * _naturalScale * _zoom.Value);
        if (wanted > Width && !Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen())
        {
            var wider = WindowPlacement.Widen(Bounds, wanted, monitor);
            Raylib.SetWindowPosition(wider.X, wider.Y);
            Raylib.SetWindowSize(wider.Width, wider.Height);
        }
        UpdateTransform();
        return true;
    }

    /// <summary>What the next run opens with: the normal bounds (those before a maximise or minimise) and the zoom.</summary>
    public WindowState State
    {
        get
        {
            bool maximized = Raylib.IsWindowMaximized();
            if (!maximized && !Raylib.IsWindowMinimized()) _normalBounds = Bounds;
            var b = _normalBounds;
            return new WindowState(b.X, b.Y, b.Width, b.Height, _zoom.Value, maximized);
        }
    }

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
        bool focused = Raylib.IsWindowFocused(), resized = Raylib.IsWindowResized();
        _exposed |= resized || focused != _focused;
        _focused = focused;
        if (resized && !Raylib.IsWindowMaximized() && !Raylib.IsWindowMinimized()) _normalBounds = Bounds;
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
        if (_transform.HasMargins) DrawMargins();
        else Raylib.ClearBackground(Background);
        Renderer?.Render(list, _transform, Width, Height);
        double flashLeft = _flashUntil - Raylib.GetTime();
        if (flashLeft > 0) Raylib.DrawRectangle(0, 0, Width, Height, new Color(255, 255, 255, (int)(140 * flashLeft / FlashSeconds)));
        if (capture != null) capture(ScreenCapture.Png());
        Raylib.EndDrawing();
        NoteClose();
    }

    /// <summary>The layout's page on a quieter ground, lifted by a soft shadow so its edges read.</summary>
    private void DrawMargins()
    {
        Raylib.ClearBackground(Margin);
        var r = _transform.Layout;
        var page = new Rectangle(r.X, r.Y, r.W, r.H);
        if (Shapes.Available) Shapes.Shadow(page with { Y = page.Y + 4 }, 0, 28 * _transform.Scale, new Color(0, 0, 0, 38));
        Raylib.DrawRectangleRec(page, Background);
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
