using System.Text;
using Ronda.Platform.Frames;
using Ronda.Platform.Net;

namespace Ronda.Client.Tests.Support;

/// <summary>One recorded request: the address, the form fields and headers in the order sent.</summary>
public sealed record RecordedRequest(string Method, string Url, string Path,
    IReadOnlyList<KeyValuePair<string, string>> Form, IReadOnlyList<KeyValuePair<string, string>> Headers)
{
    public string Field(string name) => Form.Single(p => p.Key == name).Value;
    public string[] FieldNames => Form.Select(p => p.Key).ToArray();
    public string? Header(string name) => Headers.FirstOrDefault(p => p.Key == name).Value;
}

/// <summary>What the scripted backend answers to one request.</summary>
public sealed record ScriptedReply(int Status, string Body, string? TransportError = null, int DelayFrames = 0, byte[]? RawBody = null)
{
    public static ScriptedReply Json(string json, int status = 200) => new(status, json);

    /// <summary>A binary body (a picture).</summary>
    public static ScriptedReply Bytes(byte[] body, int status = 200) => new(status, "", RawBody: body);

    /// <summary>A web server's not-found page, as a misconfigured endpoint returns it.</summary>
    public static ScriptedReply NotFoundPage() =>
        new(404, "<html><head><title>404 Page Not Found</title></head><body><h1>404 Page Not Found</h1></body></html>");

    public static ScriptedReply Empty() => new(200, "");

    /// <summary>The backend's own failure: a JSON envelope with ERROR true.</summary>
    public static ScriptedReply ErrorEnvelope(string message = "Error interno") =>
        new(200, $"{{\"ERROR\":true,\"MESSAGE\":\"{message}\",\"EXCEPTION\":\"detalle\"}}");

    /// <summary>No reply at all (refused connection, time-out).</summary>
    public static ScriptedReply TransportFailure(string error = "Connection refused") => new(0, "", error);

    /// <summary>The same reply, completed only after <paramref name="frames"/> frames.</summary>
    public ScriptedReply AfterFrames(int frames) => this with { DelayFrames = frames };
}

/// <summary>
/// A backend for tests: canned replies per endpoint path (the last scripted reply of a path
/// repeats), the not-found page for anything unscripted, delays counted in frames. Records every
/// request with its fields in order.
/// </summary>
public sealed class ScriptedBackend : IHttpTransport
{
    private readonly Dictionary<string, Queue<ScriptedReply>> _replies = new(StringComparer.Ordinal);
    private readonly List<RecordedRequest> _requests = [];
    private readonly List<(int Frames, TaskCompletionSource<HttpReply> Done, HttpReply Reply)> _delayed = [];
    private FrameScheduler? _frames;
    private bool _ticking;

    public IReadOnlyList<RecordedRequest> Requests => _requests;

    public IEnumerable<RecordedRequest> To(string path) => _requests.Where(r => r.Path == path);

    public RecordedRequest Last(string path) => _requests.Last(r => r.Path == path);

    /// <summary>Delayed replies count the frames of this scheduler.</summary>
    public void UseFrames(FrameScheduler frames) => _frames = frames;

    /// <summary>Replies to <paramref name="path"/>, in turn; the last one repeats.</summary>
    public ScriptedBackend On(string path, params ScriptedReply[] replies)
    {
        _replies[path] = new Queue<ScriptedReply>(replies);
        return this;
    }

    public ScriptedBackend OnJson(string path, string json) => On(path, ScriptedReply.Json(json));

    public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers)
        => Answer("POST", url, form, headers);

    public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
        => Answer("GET", url, [], headers);

    private Task<HttpReply> Answer(string method, string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        _requests.Add(new RecordedRequest(method, url, path, [.. form], [.. headers]));
        var scripted = ScriptedReply.NotFoundPage();
        if (_replies.TryGetValue(path, out var queue) && queue.Count > 0)
            scripted = queue.Count > 1 ? queue.Dequeue() : queue.Peek();
        var reply = scripted.TransportError is { } error
            ? HttpReply.Failed(error)
            : HttpReply.FromResponse(scripted.Status, scripted.RawBody ?? Encoding.UTF8.GetBytes(scripted.Body));
        if (scripted.DelayFrames <= 0) return Task.FromResult(reply);

        var done = new TaskCompletionSource<HttpReply>();
        _delayed.Add((scripted.DelayFrames, done, reply));
        StartTicking();
        return done.Task;
    }

    private void StartTicking()
    {
        if (_ticking) return;
        var frames = _frames ?? throw new InvalidOperationException("A delayed reply needs UseFrames(scheduler).");
        _ticking = true;
        frames.Context.Post(_ => Tick(), null);
    }

    /// <summary>Runs once per frame while replies wait (work posted during a frame runs in the next one).</summary>
    private void Tick()
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (frames, done, reply) = _delayed[i];
            if (frames <= 1)
            {
                _delayed.RemoveAt(i);
                done.SetResult(reply);
            }
            else
            {
                _delayed[i] = (frames - 1, done, reply);
            }
        }
        _ticking = false;
        if (_delayed.Count > 0) StartTicking();
    }
}
