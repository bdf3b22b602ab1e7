using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>
/// The video player of a sheet (the node "videomanager"): plays an address into a picture widget
/// through the platform's player, without sound, looping, paused and resumed by a tap. It says
/// when the first frame is on screen (<see cref="Started"/>) and when it stopped (<see cref="Stopped"/>);
/// a video that cannot play ends in <see cref="Failed"/> with the reason.
/// </summary>
public sealed class VideoManager : Behaviour
{
    private readonly Func<IVideoPlayer>? _players;
    private IVideoPlayer? _player;
    private Bitmap? _frame;
    private bool _started;

    public VideoManager(Func<IVideoPlayer>? players) => _players = players;

    public Picture Target { get; set; } = null!;

    /// <summary>Size the frames are decoded at (the widget's size at the reference scale).</summary>
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 360;

    public string Address { get; private set; } = "";

    public VideoState State => _player?.State ?? VideoState.Idle;
    public bool CanPlayHere => _players is not null;
    public bool IsPlaying => _player is { State: VideoState.Starting or VideoState.Playing or VideoState.Paused };

    public event Action? Started;
    public event Action? Stopped;
    public event Action<string>? Failed;

    /// <summary>Frames shown since the last <see cref="Play"/> (diagnostics, tests, benchmarks).</summary>
    public int FramesShown { get; private set; }

    public void Play(string address)
    {
        Stop();
        Address = address;
        if (_players is null)
        {
            Failed?.Invoke("no hay reproductor de video en este equipo");
            return;
        }
        _player ??= _players();
        if (_frame is null || _frame.Width != Width || _frame.Height != Height) _frame = new Bitmap(Width, Height, new byte[Width * Height * 4]);
        _started = false;
        FramesShown = 0;
        _player.Play(address, Width, Height);
    }

    /// <summary>A tap on the video: pause when playing, resume when paused.</summary>
    public void TogglePause()
    {
        if (_player is null) return;
        if (_player.State == VideoState.Playing) _player.Pause();
        else if (_player.State == VideoState.Paused) _player.Resume();
    }

    public void Stop()
    {
        if (_player is null || _player.State is VideoState.Idle) return;
        _player.Stop();
        if (_started) Stopped?.Invoke();
        _started = false;
    }

    /// <summary>Releases the decoder for good (the app ends).</summary>
    public void Release()
    {
        Stop();
        _player?.Dispose();
        _player = null;
    }

    /// <summary>Runs every frame from the owning controller, whether or not the sheet is shown.</summary>
    public void Pump()
    {
        if (_player is null) return;
        switch (_player.State)
        {
            case VideoState.Starting or VideoState.Playing:
                if (_player.TryTakeFrame(_frame!))
                {
                    _frame!.MarkChanged();
                    if (Target.Bitmap != _frame) Target.Bitmap = _frame;
                    FramesShown++;
                    if (!_started)
                    {
                        _started = true;
                        Started?.Invoke();
                    }
                }
                break;
            case VideoState.Ended:
                // A short company video plays in a loop while its sheet is open.
                var address = Address;
                _player.Play(address, Width, Height);
                break;
            case VideoState.Failed:
                var error = _player.Error;
                _player.Stop();
                if (_started) Stopped?.Invoke();
                _started = false;
                Failed?.Invoke(error);
                break;
        }
    }
}
