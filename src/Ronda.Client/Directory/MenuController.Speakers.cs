using Ronda.Client.Core.Pictures;
using Ronda.Client.Directories;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the speakers: the list, a speaker's sheet and its tabs.</summary>
public sealed partial class MenuController
{
    /// <summary>Delay after which a sheet's long text is laid out again (its content settles first).</summary>
    public const double ContentDelaySeconds = 0.2;

    private SpeakersController SpeakersList => appController.speakersController;

    /// <summary>Opens the speakers' list; the search text stays as the previous visit left it.</summary>
    public void showSpeakers()
    {
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        var speakers = SpeakersList;
        speakers.inpBuscar.OnEndEdit.Set(_ => speakers.loadSpeakers());
        ShowAtOrigin(ScreenSpeakers);
        ScreenActive = ScreenId.ScreenSpeakers;
        speakers.loadSpeakers();
    }

    /// <summary>A speaker's sheet from the list; the list stays shown beneath it.</summary>
    public void showVerSpeakers(int reg)
    {
        Log.Write("Ver Speaker: " + reg);
        var screen = ScreenVerSpeakers;
        screen.SetActive(true);
        screen.Require(SpeakersNodes.BtnBiografia).RequireComponent<Toggle>().IsOn = true;
        SetChildActive(screen, SpeakersNodes.AtrasAct, false);
        SetChildActive(screen, SpeakersNodes.Atras, true);
        foreach (var spk in SpeakersList.AllSpeakers)
            if (spk.Reg == reg) FillSpeakerSheet(spk);
        ShowAtOrigin(screen);
        ScreenActive = ScreenId.ScreenVerSpeakers;
    }

    /// <summary>A speaker's sheet from an activity's detail; its back button returns to the activity.</summary>
    public void showVerSpeakersActividades(SpeakersData spk)
    {
        var screen = ScreenVerSpeakers;
        screen.SetActive(true);
        screen.Require(SpeakersNodes.BtnBiografia).RequireComponent<Toggle>().IsOn = true;
        SetChildActive(screen, SpeakersNodes.AtrasAct, true);
        SetChildActive(screen, SpeakersNodes.Atras, false);
        FillSpeakerSheet(spk);
        ShowAtOrigin(screen);
        ScreenActive = ScreenId.ScreenVerSpeakers;
    }

    private void FillSpeakerSheet(SpeakersData spk)
    {
        var screen = ScreenVerSpeakers;
        SetDescriptionLayout(false);
        PerfilViews.SetText(screen, SpeakersNodes.Nombre, spk.Nombre);
        PerfilViews.SetText(screen, SpeakersNodes.CargoEmpresa, spk.Cargo + " - " + spk.Empresa);
        PerfilViews.SetText(screen, SpeakersNodes.Descripcion, spk.Descripcion);
        screen.Require(SpeakersNodes.Logo).RequireComponent<Picture>().Bitmap =
            ImageCache.IsBlank(spk.ImgAvatar) ? SpeakersList.avatarNull : spk.TxAvatar;
        var linkedIn = screen.Require(SpeakersNodes.BtnLinkedIn);
        var address = spk.LinkedIn.Trim();
        linkedIn.SetActive(address.Length > 0);
        if (address.Length > 0) linkedIn.RequireComponent<Button>().OnClick.Set(() => OpenUrlNavigatorExternal(address));
        regSpeakerSelect = spk.Reg;
        App.Host.Scheduler.Invoke(contentSpeakers, ContentDelaySeconds);
    }

    private void SetDescriptionLayout(bool on)
    {
        var screen = ScreenVerSpeakers;
        if (screen.Find(SpeakersNodes.DescripcionContent)?.GetComponent<VerticalLayout>() is { } layout) layout.Enabled = on;
        if (screen.Find(SpeakersNodes.Descripcion)?.GetComponent<Label>() is { } label) label.Enabled = on;
    }

    /// <summary>Turns the biography's layout and text back on once the sheet has settled.</summary>
    public void contentSpeakers() => SetDescriptionLayout(true);

    public void backSpeakers()
    {
        hidenAllScreen();
        ShowAtOrigin(ScreenSpeakers);
        ScreenActive = ScreenId.ScreenSpeakers;
    }

    /// <summary>The sheet's tabs: the biography, or the activities of the speaker shown.</summary>
    public void selectSpeakers(int opcion)
    {
        if (opcion == 0) return;
        var screen = ScreenVerSpeakers;
        if (screen.Require(SpeakersNodes.BtnBiografia).RequireComponent<Toggle>().IsOn)
        {
            if (screen.Find(SpeakersNodes.Descripcion)?.GetComponent<Label>() is { } label) label.Enabled = true;
        }
        if (screen.Require(SpeakersNodes.BtnActividades).RequireComponent<Toggle>().IsOn)
        {
            ScreenActiveBack = ScreenActive;
            hidenAllScreen();
            SetBackPictures(ScreenActividades, fromSpeaker: true);
            ShowAtOrigin(ScreenActividades);
            ScreenActive = ScreenId.ScreenActividades;
            appController.actividadesController.loadActividades(regSpeakerSelect);
        }
    }
}
