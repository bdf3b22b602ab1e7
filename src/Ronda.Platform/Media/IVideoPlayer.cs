namespace Ronda.Platform.Media;

public enum VideoState { Idle, Starting, Playing, Paused, Ended, Failed }

/// <summary>
/// Plays a video address into pictures of a fixed size, without sound. Decoding runs off the UI
/// thread; the UI thread takes the newest frame once per frame. Every member is called from the UI thread.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    VideoState State { get; }

    /// <summary>Why the player gave up (<see cref="VideoState.Failed"/>); empty otherwise.</summary>
    string Error { get; }

    /// <summary>Starts playing <paramref name="address"/> scaled to the size; a video already playing stops first.</summary>
    void Play(string address, int width, int height);

    void Pause();

    void Resume();

    /// <summary>Stops decoding and releases the decoder; nothing is left running afterwards.</summary>
    void Stop();

    /// <summary>Copies the newest frame into <paramref name="target"/> when there is one it has not seen; true when it did.</summary>
    bool TryTakeFrame(Bitmap target);
}
