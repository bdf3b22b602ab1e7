using System.Globalization;
using System.Text;
using Ronda.Platform.Device;

namespace Ronda.Client.Navigation;

public sealed partial class MenuController
{
    /// <summary>Tells the event's web pages that the request comes from the app.</summary>
    public const string MarcaRegistracion = "||QuorvaneMobileRegistracion";

    /// <summary>The look of every page opened inside the app; only the title changes.</summary>
    public static WebViewOptions WebViewLook(string titulo) => new()
    {
        Title = titulo,
        BackText = "VOLVER",
        BarColor = "#336D1AFF",
        IndicatorColor = "#FDFDFD",
        ShowUrlAsTitle = false,
        HideTopBar = true,
        PinchZoom = true,
        HideSpinner = true,
        HideHistoryButtons = false,
    };

    /// <summary>What a web link that cannot be opened says: a bad address, or no browser that would start.</summary>
    public const string PaginaSinDireccion = "La dirección de la página no es válida";
    public const string PaginaSinNavegador = "No se pudo abrir la página: ningún navegador pudo iniciarse en este equipo";
    public const string PaginaEnNavegadorSistema = "El visor de páginas no pudo iniciarse; la página se abrió en el navegador del sistema";

    /// <summary>Opens <paramref name="url"/> in the in-app web view; the current screen stays as it is.</summary>
    public void OpenUrlNavigator(string titulo, string url)
    {
        Log.Write("Access Web:" + url);
        if (!CanOpen(url)) return;
        var viewer = App.Environment.WebView;
        if (viewer is null)
        {
            Log.Write("Access Web: no hay visor de paginas en este equipo");
            appController.messageController.showMessageAceptar(PaginaSinNavegador);
            return;
        }
        var result = viewer.Open(url, WebViewLook(titulo));
        if (result is not { Opened: true, StartUp: { IsCompleted: false } startUp })
        {
            ReportPage(result.StartUp is { IsCompletedSuccessfully: true } done ? done.Result : result);
            return;
        }
        // The browser's window takes a moment to appear, and it may still die while starting.
        showLoading();
        InLaterFrame(startUp, t =>
        {
            hidenLoading();
            ReportPage(t.IsCompletedSuccessfully ? t.Result : result with { Opened = false, Error = t.Exception?.GetBaseException().Message ?? "" });
        });
    }

    /// <summary>Runs <paramref name="then"/> on the frame loop once <paramref name="task"/> (the other program's start) is over.</summary>
    private void InLaterFrame<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(t => App.Host.Scheduler.Context.Post(_ => then(t), null),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private void ReportPage(WebViewResult result)
    {
        if (!result.Opened)
        {
            Log.Write($"Access Web: no se pudo abrir ({result.Error})");
            appController.messageController.showMessageAceptar(PaginaSinNavegador);
            return;
        }
        if (result.InAppFailure.Length > 0)
        {
            Log.Write($"Access Web: {result.InAppFailure}");
            appController.messageController.showMessageAceptar(PaginaEnNavegadorSistema);
        }
        if (result.NotApplied.Count > 0) Log.Write($"Access Web: {result.Viewer} sin {string.Join(", ", result.NotApplied)}");
    }

    /// <summary>Opens <paramref name="url"/> in the system's browser.</summary>
    public void OpenUrlNavigatorExternal(string url)
    {
        Log.Write("Access Web:" + url);
        var browser = App.Environment.Browser;
        if (browser is null)
        {
            Log.Write("Access Web: no hay navegador en este equipo");
            appController.messageController.showMessageAceptar(PaginaSinNavegador);
            return;
        }
        // The system's handler decides which addresses it takes (a phone number, a mail address).
        var start = browser.Start(url);
        if (!start.Started)
        {
            Log.Write($"Access Web: no se pudo abrir ({start.Error})");
            appController.messageController.showMessageAceptar(WebAddress.IsOpenable(url, out _) ? PaginaSinNavegador : PaginaSinDireccion);
            return;
        }
        InLaterFrame(start.FailedLater, t =>
        {
            string failure = t.IsCompletedSuccessfully ? t.Result : t.Exception?.GetBaseException().Message ?? "";
            if (failure.Length == 0) return;
            Log.Write($"Access Web: no se pudo abrir ({failure})");
            appController.messageController.showMessageAceptar(PaginaSinNavegador);
        });
    }

    /// <summary>A page address that is no web address (empty, local, another protocol) says so instead of doing nothing.</summary>
    private bool CanOpen(string url)
    {
        if (WebAddress.IsOpenable(url, out var error)) return true;
        Log.Write($"Access Web: {error}");
        appController.messageController.showMessageAceptar(PaginaSinDireccion);
        return false;
    }

    /// <summary>Base64 (standard alphabet, "=" fill) of the ASCII bytes of the text; other letters become "?".</summary>
    public static string EncodeTo64(string toEncode) => Convert.ToBase64String(Encoding.ASCII.GetBytes(toEncode));

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private Profile.PerfilData User => appController.perfilController.User;

    public void showNoticias() => OpenUrlNavigator("NOTICIAS", urlNoticias);

    public void showPresentacion() =>
        OpenUrlNavigator("PRESENTACIONES", urlPresentacion + EncodeTo64(Decimal(User.PerCodigo) + MarcaRegistracion));

    public void showMesaAyuda() => OpenUrlNavigator("MESA DE AYUDA", urlMesaAyuda + Decimal(User.PerCodigo));

    /// <summary>The video page of the activity with record number <paramref name="agereg"/>.</summary>
    public void showAgendaVideo(int agereg) =>
        OpenUrlNavigator("AGENDA", urlAgendaLink + EncodeTo64(Decimal(User.PerCodigo) + MarcaRegistracion + "||" + Decimal(agereg)));

    /// <summary>The classification page of the own profile.</summary>
    public void showClasificar() =>
        OpenUrlNavigator("MI PERFIL - CLASIFICAR", urlMiPerfil + EncodeTo64(Decimal(User.PerCodigo) + "||" + User.PerUsuAcc));

    public void showAudios() => OpenUrlNavigatorExternal(urlAudios);

    public void showRemates() => OpenUrlNavigatorExternal(urlRemates);

    public void showFendrel() => OpenUrlNavigatorExternal(urlFendrel);

    public void showGuia() => OpenUrlNavigatorExternal(urlGuia);

    /// <summary>The useful-information screen; its content is all in its layout.</summary>
    public void showDatosUtiles() => SwitchTo(ScreenId.ScreenDatosUtiles);
}
