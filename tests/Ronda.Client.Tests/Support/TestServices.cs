using Ronda.Platform.Device;
using Ronda.Platform.Storage;

namespace Ronda.Client.Tests.Support;

/// <summary>Keys held in memory for one test (and its restarts).</summary>
public sealed class MemorySecretStore : ISecretStore
{
    private readonly Dictionary<string, byte[]> _keys = [];

    public bool TryGetKey(string name, out byte[] key, out string error)
    {
        if (!_keys.TryGetValue(name, out key!)) _keys[name] = key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(KeyFileSecretStore.KeyBytes);
        error = "";
        return true;
    }
}

/// <summary>An in-app web view that records what it was asked to open.</summary>
public sealed class RecordingWebView : IWebView
{
    public List<(string Url, WebViewOptions Options)> Opened { get; } = [];

    /// <summary>When set, nothing starts (no browser on the machine, or it refuses to run).</summary>
    public bool Fails { get; set; }

    /// <summary>When set, the browser is still starting until the test settles this.</summary>
    public TaskCompletionSource<WebViewResult>? StartUp { get; set; }

    public WebViewResult Open(string url, WebViewOptions options)
    {
        Opened.Add((url, options));
        if (Fails) return new WebViewResult(false, "system browser", "xdg-open: not found", []);
        return new WebViewResult(true, "test viewer", "", ["title " + options.Title]) { StartUp = StartUp?.Task };
    }
}

/// <summary>A system browser that records what it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    /// <summary>When set, the browser takes no address, as the desktop's takes no address that is not a web one.</summary>
    public bool Fails { get; set; }

    /// <summary>When set, the opener starts and then ends in failure with this reason.</summary>
    public string FailsLater { get; set; } = "";

    public BrowserStart Start(string url)
    {
        Opened.Add(url);
        return Fails ? BrowserStart.Failed("Not a web address") : new BrowserStart(true, "", Task.FromResult(FailsLater));
    }
}

/// <summary>Records the desktop notifications; a test clicks one by running its action.</summary>
public sealed class RecordingNotifications : IDesktopNotifications
{
    public List<(string Title, string Body, Action Clicked)> Shown { get; } = [];

    public void Show(string title, string body, Action clicked) => Shown.Add((title, body, clicked));
}
