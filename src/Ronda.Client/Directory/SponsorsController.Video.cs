using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>The sheet's video: played inside the sheet where a player exists, otherwise a button that opens it outside.</summary>
public sealed partial class SponsorsController
{
    public VideoManager videomanager = null!;

    private bool _toldOutside;

    // The video of the sheet shown last; empty when it has none.
    private string _sheetVideo = "";

    private UiNode SheetNode(string path) => Sheet.Require(SponsorsNodes.InfoContent + "/" + path);

    private void StartVideo()
    {
        var node = SheetNode(SponsorsNodes.VideoManager);
        videomanager = node.GetComponent<VideoManager>() ?? node.AddComponent(new VideoManager(App.Environment.VideoPlayers));
        videomanager.Target = videoTexture;
        videomanager.Width = (int)Math.Max(16, videoTexture.Node.Size.X);
        videomanager.Height = (int)Math.Max(16, videoTexture.Node.Size.Y);
        videomanager.Started += videoStarted;
        videomanager.Stopped += videoStoped;
        videomanager.Failed += ShowVideoOutside;
        SheetNode(SponsorsNodes.Video).RequireComponent<Button>().OnClick.Set(videomanager.TogglePause);
    }

    private void TickVideo()
    {
        // Whatever closed the sheet (back, home, a chat), its video stops with it.
        if (videomanager.IsPlaying && !Sheet.ActiveInHierarchy) videomanager.Stop();
        videomanager.Pump();
    }

    private void StopVideo() => videomanager?.Release();

    /// <summary>Plays the company's video on the sheet, or offers to open it outside.</summary>
    public void PlayVideo(string address)
    {
        SheetNode(SponsorsNodes.VideoFallback).SetActive(false);
        SheetNode(SponsorsNodes.Video).SetActive(true);
        Log.Write("Video: " + address);
        _sheetVideo = address;
        videomanager.Play(address);
    }

    /// <summary>No video on this sheet: its area is left out.</summary>
    public void HideVideo()
    {
        videomanager.Stop();
        _sheetVideo = "";
        SheetNode(SponsorsNodes.Video).SetActive(false);
    }

    /// <summary>The sheet is shown again (back from its chat): its video starts over.</summary>
    public void ReplaySheetVideo()
    {
        if (_sheetVideo.Length > 0) PlayVideo(_sheetVideo);
    }

    /// <summary>The player's start: the picture shows the frames.</summary>
    public void videoStarted() => videoTexture.Node.SetActive(true);

    /// <summary>The player's stop: the picture is hidden.</summary>
    public void videoStoped() => videoTexture.Node.SetActive(false);

    private void ShowVideoOutside(string reason)
    {
        if (!_toldOutside)
        {
            Log.Write("Video: no se puede reproducir aqui (" + reason + "); se ofrece abrirlo afuera");
            _toldOutside = true;
        }
        else Log.Write("Video: " + reason);
        videoTexture.Node.SetActive(false);
        SheetNode(SponsorsNodes.VideoFallback).SetActive(true);
        var address = videomanager.Address;
        SheetNode(SponsorsNodes.VideoPlay).RequireComponent<Button>().OnClick.Set(() => appController.menuController.OpenUrlNavigatorExternal(address));
    }
}
