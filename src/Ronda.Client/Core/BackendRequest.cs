using Ronda.Platform.Frames;
using Ronda.Platform.Net;

namespace Ronda.Client.Core;

/// <summary>What a failed call shows and hides; the app routes it to the dialog and the navigator.</summary>
public interface IBackendFeedback
{
    /// <summary>The accept dialog with a fixed or backend text.</summary>
    void ShowMessage(string message);
    void HideLoading();
}

/// <summary>Bounds on what a reply may be before it is read.</summary>
public sealed record BackendLimits(int MaxReplyBytes, int MaxJsonDepth);

/// <summary>
/// The one way the client calls its backend: a url-encoded form POSTed to the base address plus an
/// endpoint path, with the "APPID" header, answered by JSON read into a reply record. A call is
/// described in a few lines (<see cref="Post{T}"/>, fields, messages, <see cref="BackendCall{T}.Send"/>);
/// its reply is handled on the UI thread inside a later frame, never inside the call that started it.
/// </summary>
public sealed class BackendRequest
{
    public const string NotFoundApache = "The requested URL was not found on this server.";
    public const string NotFoundPage = "404 Page Not Found";

    internal readonly IHttpTransport Http;
    internal readonly FrameScheduler Scheduler;
    internal readonly DiagnosticLog Log;
    internal readonly IBackendFeedback Feedback;
    private readonly Func<string> _urlGlobal, _appId;

    public BackendRequest(IHttpTransport http, FrameScheduler scheduler, DiagnosticLog log, IBackendFeedback feedback,
        BackendLimits limits, Func<string> urlGlobal, Func<string> appId, string sessionHeader)
    {
        Http = http;
        Scheduler = scheduler;
        Log = log;
        Feedback = feedback;
        Limits = limits;
        _urlGlobal = urlGlobal;
        _appId = appId;
        SessionHeader = sessionHeader;
    }

    public BackendLimits Limits { get; }

    /// <summary>Name of the header that carries <see cref="SessionToken"/>.</summary>
    public string SessionHeader { get; }

    /// <summary>The token of the current sign-in, sent with every call while not empty; the log never shows it.</summary>
    public string SessionToken
    {
        get => _sessionToken;
        set
        {
            _sessionToken = value ?? "";
            Log.SetMaskedToken(_sessionToken);
        }
    }

    private string _sessionToken = "";

    /// <summary>Calls started whose reply has not been handled yet.</summary>
    public int InFlight { get; internal set; }

    /// <summary>Raised when a call's own success or failure code throws; the frame loop goes on.</summary>
    public event Action<string, Exception>? HandlerFailed;

    public string UrlGlobal => _urlGlobal();
    public string AppID => _appId();

    /// <summary>A form POST to the base address followed by <paramref name="endpoint"/>.</summary>
    public BackendCall<T> Post<T>(string endpoint, string logName) where T : class, new() => new(this, endpoint, logName, isGet: false);

    /// <summary>A GET without form (the header is sent all the same).</summary>
    public BackendCall<T> Get<T>(string endpoint, string logName) where T : class, new() => new(this, endpoint, logName, isGet: true);

    /// <summary>The usable-reply test: a body that is not empty and holds neither not-found text.</summary>
    public static bool IsUsable(string body) =>
        body.Length > 0 && !body.Contains(NotFoundApache, StringComparison.Ordinal) && !body.Contains(NotFoundPage, StringComparison.Ordinal);

    internal void ReportHandlerFailure(string logName, Exception e)
    {
        Log.Write($"{logName}error en el manejo de la respuesta: {e}");
        HandlerFailed?.Invoke(logName, e);
    }
}
