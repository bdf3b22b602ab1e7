using System.Globalization;
using Ronda.Platform.Net;

namespace Ronda.Client.Core;

/// <summary>When the reply's MESSAGE replaces the call's fixed text in the dialog.</summary>
public enum BackendMessage { Never, Always, WhenError }

/// <summary>One backend call being described; <see cref="Send"/> starts it and returns at once.</summary>
public sealed class BackendCall<T> where T : class, new()
{
    private readonly BackendRequest _backend;
    private readonly string _endpoint, _logName;
    private readonly bool _isGet;
    private readonly List<KeyValuePair<string, string>> _form = [];
    private string? _failureMessage;
    private bool _hideLoadingOnFailure, _consultError = true, _logUrl = true, _sent;
    private BackendMessage _showMessage = BackendMessage.Never;
    private Action? _onUnusable, _onFailure;

    internal BackendCall(BackendRequest backend, string endpoint, string logName, bool isGet)
    {
        _backend = backend;
        _endpoint = endpoint;
        _logName = logName;
        _isGet = isGet;
    }

    /// <summary>An integer form field, sent as its decimal text (0 is sent as "0").</summary>
    public BackendCall<T> Int(string name, int value)
    {
        _form.Add(new(name, value.ToString(CultureInfo.InvariantCulture)));
        return this;
    }

    /// <summary>A text form field, sent as it is (empty text is sent with an empty value).</summary>
    public BackendCall<T> Text(string name, string? value)
    {
        _form.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>The text of the accept dialog on failure; none shows nothing.</summary>
    public BackendCall<T> Failure(string message)
    {
        _failureMessage = message;
        return this;
    }

    /// <summary>The screen that started the call showed the loading overlay: a failure hides it.</summary>
    public BackendCall<T> HideLoadingOnFailure()
    {
        _hideLoadingOnFailure = true;
        return this;
    }

    /// <summary>Any usable, readable reply counts as success, whatever its ERROR.</summary>
    public BackendCall<T> ErrorNotConsulted()
    {
        _consultError = false;
        return this;
    }

    public BackendCall<T> ShowBackendMessage(BackendMessage when)
    {
        _showMessage = when;
        return this;
    }

    /// <summary>An unusable reply runs <paramref name="fallback"/> (the local-file fallback) instead of the failure path.</summary>
    public BackendCall<T> OnUnusable(Action fallback)
    {
        _onUnusable = fallback;
        return this;
    }

    /// <summary>Extra work of the failure path, after its message.</summary>
    public BackendCall<T> OnFailure(Action failure)
    {
        _onFailure = failure;
        return this;
    }

    /// <summary>Leaves out the "URL:" log line (a few calls do not write it).</summary>
    public BackendCall<T> WithoutUrlLog()
    {
        _logUrl = false;
        return this;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Form => _form;

    /// <summary>Starts the call; <paramref name="onSuccess"/> runs in a later frame with the reply record.</summary>
    public void Send(Action<T>? onSuccess = null)
    {
        if (_sent) throw new InvalidOperationException($"{_logName}the call was already sent.");
        _sent = true;
        var url = _backend.UrlGlobal + _endpoint;
        if (_logUrl) _backend.Log.Write("URL:" + url);
        var headers = new List<KeyValuePair<string, string>> { new("APPID", _backend.AppID) };
        if (_backend.SessionToken.Length > 0) headers.Add(new(_backend.SessionHeader, _backend.SessionToken));

        Task<HttpReply> task;
        try
        {
            task = _isGet ? _backend.Http.GetAsync(url, headers) : _backend.Http.PostFormAsync(url, _form, headers);
        }
        catch (Exception e)
        {
            task = Task.FromResult(HttpReply.Failed($"{e.GetType().Name}: {e.Message}"));
        }
        _backend.InFlight++;
        task.ContinueWith(
            t => _backend.Scheduler.Context.Post(_ => Complete(t, onSuccess), null),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Complete(Task<HttpReply> task, Action<T>? onSuccess)
    {
        _backend.InFlight--;
        try
        {
            var reply = task.IsCompletedSuccessfully ? task.Result : HttpReply.Failed(task.Exception?.GetBaseException().Message ?? "cancelled");
            Handle(reply, onSuccess);
        }
        catch (Exception e)
        {
            _backend.ReportHandlerFailure(_logName, e);
        }
    }

    private void Handle(HttpReply reply, Action<T>? onSuccess)
    {
        var limits = _backend.Limits;
        if (reply.Body.Length > limits.MaxReplyBytes)
        {
            _backend.Log.Write($"{_logName}[{reply.Body.Length} bytes, more than the limit of {limits.MaxReplyBytes}]");
            Unusable();
            return;
        }
        var body = reply.Text;
        _backend.Log.Write(_logName + body);
        if (!reply.Received) _backend.Log.Write($"{_logName}sin respuesta: {reply.TransportError}");
        if (!BackendRequest.IsUsable(body))
        {
            Unusable();
            return;
        }

        T record;
        if (typeof(T) == typeof(UnreadReply))
        {
            record = (T)(object)new UnreadReply { Body = body };
        }
        else if (!JsonDepth.Within(reply.Body, limits.MaxJsonDepth))
        {
            _backend.Log.Write($"{_logName}JSON nested deeper than {limits.MaxJsonDepth} levels");
            Fail(null);
            return;
        }
        else if (!JsonRecords.TryRead(reply.Body, out record, out var error, limits.MaxReplyBytes))
        {
            _backend.Log.Write($"{_logName}respuesta no legible: {error}");
            Fail(null);
            return;
        }

        var envelope = record as ResponseEnvelope;
        bool failed = _consultError && envelope is { ERROR: true };
        string? backendMessage = envelope is null ? null : _showMessage switch
        {
            BackendMessage.Always => envelope.MESSAGE,
            BackendMessage.WhenError when envelope.ERROR => envelope.MESSAGE,
            _ => null,
        };
        if (failed)
        {
            Fail(backendMessage);
            return;
        }
        if (backendMessage != null) _backend.Feedback.ShowMessage(backendMessage);
        onSuccess?.Invoke(record);
    }

    private void Unusable()
    {
        if (_onUnusable != null) _onUnusable();
        else Fail(null);
    }

    private void Fail(string? backendMessage)
    {
        // A refusal without a reason gets the call's own text.
        var message = string.IsNullOrEmpty(backendMessage) ? _failureMessage : backendMessage;
        if (message != null) _backend.Feedback.ShowMessage(message);
        if (_hideLoadingOnFailure) _backend.Feedback.HideLoading();
        _onFailure?.Invoke();
    }
}
