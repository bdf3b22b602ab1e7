using Ronda.Platform.Net;
using Ronda.Platform.Storage;

namespace Ronda.Client.Profile;

/// <summary>
/// "perfil.bvd" read on a worker thread as soon as the program knows its data folder, while the
/// window opens and the app is built. The profile controller takes the result when it starts, so a
/// saved user's automatic sign-in runs one second after this read rather than after the build.
/// What the read has to log waits for the app's log.
/// </summary>
public sealed class ProfileReadAhead
{
    private readonly Task<PerfilData?> _read;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly List<string> _pending = [];
    private Action<string>? _log;
    private long _readAt;
    private bool _taken;

    private ProfileReadAhead(string dataFolder, ISecretStore? secrets, TimeProvider time)
    {
        _time = time;
        File = ProfileFile.InDataFolder(dataFolder, secrets, Write);
        _read = Task.Run(() =>
        {
            try
            {
                return File.Read();
            }
            finally
            {
                _readAt = _time.GetTimestamp();
            }
        });
        // A saved user's sign-in reply is read the moment it arrives, a second from now.
        _ = _read.ContinueWith(static t => { if (t.Result is not null) JsonRecords.Prepare<PerfilResponse>(); },
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <param name="secrets">Null: the Secret Service, else a key file beside the data folder (as the app itself).</param>
    public static ProfileReadAhead Start(string dataFolder, ISecretStore? secrets = null, TimeProvider? time = null) =>
        new(dataFolder, secrets, time ?? TimeProvider.System);

    /// <summary>The file the read went through; its key stays at hand for the saves that follow.</summary>
    internal ProfileFile File { get; }

    /// <summary>The read itself, for tests that need it finished.</summary>
    internal Task Reading => _read;

    /// <summary>
    /// Waits for the read and hands it over once: the saved profile (null when there is none or it
    /// cannot be used) and how long ago it was read. From now on the file logs to <paramref name="log"/>.
    /// False when it was taken before or the read failed unexpectedly: the caller reads the file itself.
    /// </summary>
    internal bool TryTake(Action<string> log, out PerfilData? saved, out TimeSpan sinceRead)
    {
        saved = null;
        sinceRead = TimeSpan.Zero;
        lock (_gate)
        {
            if (_taken) return false;
            _taken = true;
            _log = log;
            foreach (var line in _pending) log(line);
            _pending.Clear();
        }
        try
        {
            saved = _read.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log($"{ProfileFile.FileName}: lectura anticipada fallida ({e.GetType().Name}: {e.Message})");
            return false;
        }
        sinceRead = _time.GetElapsedTime(_readAt);
        return true;
    }

    private void Write(string line)
    {
        Action<string>? log;
        lock (_gate)
        {
            log = _log;
            if (log is null) _pending.Add(line);
        }
        log?.Invoke(line);
    }
}
