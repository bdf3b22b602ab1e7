using System.Globalization;
using Ronda.Client.Core;
using Ronda.Platform.Device;

namespace Ronda.Client.Meetings;

/// <summary>
/// A desktop notification a few minutes before each scheduled meeting, with the other participant,
/// the company and the video link; also when the app starts after that moment but before the
/// meeting. The scheduled meetings are read quietly (no overlay, no dialog) after the sign-in and
/// every few minutes; the clock is the event's.
/// </summary>
public sealed class MeetingReminders(AgendaController agenda)
{
    public const string Title = "Reunión a las";
    public const string With = "Con";
    public const float RefreshSeconds = 300, CheckSeconds = 1, RetrySeconds = 30;

    private readonly HashSet<int> _notified = [];
    private ReunionesData[] _scheduled = [];
    private int _loadedFor;
    private float _sinceLoad, _sinceCheck, _retryDelay;
    private bool _loading;

    /// <summary>The scheduled meetings last read (tests look at them).</summary>
    public IReadOnlyList<ReunionesData> Scheduled => _scheduled;

    public void Tick(float deltaSeconds)
    {
        var app = agenda.appController;
        var user = app.perfilController.User;
        // A user restored from the profile file has no session until the automatic sign-in answers.
        if (!user.IsRegistered || agenda.App.Backend.SessionToken.Length == 0 || app.Configuracion is null || agenda.MinutosAviso <= 0) return;
        _sinceLoad += deltaSeconds;
        _sinceCheck += deltaSeconds;
        var due = _loadedFor != user.PerCodigo ? _sinceLoad >= _retryDelay : _sinceLoad >= RefreshSeconds;
        if (!_loading && due) Load(user.PerCodigo);
        if (_sinceCheck < CheckSeconds) return;
        _sinceCheck = 0;
        Check();
    }

    private void Load(int user)
    {
        _loading = true;
        _sinceLoad = 0;
        agenda.App.Backend.Post<ReunionesResponse>(agenda.appController.reunionesController.ApiName, "getRecordatoriosData: ")
            .Int("PERCODIGO", user)
            .Int("PERTIPO", 0)
            .Int("FILTROVER", 3)
            .OnFailure(() =>
            {
                // A refused read is tried again later, not on every frame.
                _loading = false;
                _retryDelay = RetrySeconds;
            })
            .Send(reply =>
            {
                _loading = false;
                _retryDelay = 0;
                if (_loadedFor != user) _notified.Clear();
                _loadedFor = user;
                _scheduled = reply.Reuniones.Where(r => r.Estado == 2).ToArray();
            });
    }

    private void Check()
    {
        var app = agenda.appController;
        var now = EventTime.Now(app.Configuracion, agenda.App.Environment.Time);
        foreach (var r in _scheduled)
        {
            if (_notified.Contains(r.Reunion) || EventTime.End(r.ReunionFecha, r.Hora, 0) is not { } start) continue;
            if (now < start.AddMinutes(-agenda.MinutosAviso) || now >= start) continue;
            _notified.Add(r.Reunion);
            Notify(r);
        }
    }

    private void Notify(ReunionesData r)
    {
        var env = agenda.App.Environment;
        string T(string text) => agenda.appController.idiomaController?.traducirMensaje(text) ?? text;
        var title = $"{T(Title)} {r.Hora}";
        var body = $"{T(With)} {(r.Nombre + " " + r.Apellido).Trim()} ({r.Compania})" + (r.ReunionLink.Length > 0 ? "\n" + r.ReunionLink : "");
        agenda.App.Log.Write("Recordatorio de reunion " + r.Reunion.ToString(CultureInfo.InvariantCulture));
        var link = r.ReunionLink;
        env.Notifications?.Show(title, body, () =>
        {
            if (link.Length > 0) env.Browser?.Open(link, out _);
        });
    }
}
