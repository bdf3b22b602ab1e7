using Ronda.Client.Core.Pictures;
using Ronda.Client.Directories;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the sponsors and the media gallery: the list and a company's sheet.</summary>
public sealed partial class MenuController
{
    public const string TituloGaleria = "Galeria de Medios", TituloSponsors = "Expositores";

    private SponsorsController SponsorsList => appController.sponsorsController;

    /// <summary>Opens the sponsors (any option but 1) or the media gallery (1).</summary>
    public void showSponsors(int opcion)
    {
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        ShowAtOrigin(ScreenSponsors);
        ScreenActive = ScreenId.ScreenSponsors;
        SponsorsList.loadSponsors(opcion);
        // Shown in the language chosen; a later switch translates it back from its Spanish text.
        var titulo = appController.idiomaController.traducirMensaje(opcion == SponsorsController.Galeria ? TituloGaleria : TituloSponsors);
        PerfilViews.SetText(ScreenSponsors, SponsorsNodes.Titulo, titulo);
        PerfilViews.SetText(ScreenVerSponsors, SponsorsNodes.Titulo, titulo);
    }

    /// <summary>A company's sheet from the list; the list stays shown beneath it.</summary>
    public void showVerSponsors(int reg)
    {
        Log.Write("Ver Sponsors: " + reg);
        var sponsors = SponsorsList;
        var screen = ScreenVerSponsors;
        screen.SetActive(true);
        var info = screen.Require(SponsorsNodes.InfoContent);
        if (info.GetComponent<SizeFitter>() is { } fitter) fitter.Enabled = false;
        sponsors.videoStoped();
        sponsors.HideVideo();
        foreach (var spo in sponsors.AllSponsors)
        {
            if (spo.Reg != reg) continue;
            var shown = spo;
            PerfilViews.SetText(info, SponsorsNodes.Nombre, shown.Nombre);
            PerfilViews.SetText(info, SponsorsNodes.Stand, shown.Stand);
            PerfilViews.SetText(info, SponsorsNodes.Contacto, shown.Contacto);
            PerfilViews.SetText(info, SponsorsNodes.Telefono, shown.Telefono);
            PerfilViews.SetText(info, SponsorsNodes.Correo, shown.Correo);
            PerfilViews.SetText(info, SponsorsNodes.Descripcion, shown.Rubros);
            if (shown.Video.Length > 0) sponsors.PlayVideo(shown.Video);
            else sponsors.HideVideo();

            info.Require(SponsorsNodes.BtnWeb).RequireComponent<Button>().OnClick.Set(() => OpenUrlNavigator("SPONSOR", shown.Web));
            var contactar = info.Require(SponsorsNodes.BtnContactar);
            // A company without a contact has nobody to write to.
            contactar.SetActive(shown.PerCodigo != 0);
            contactar.RequireComponent<Button>().OnClick.Set(() =>
            {
                PerfilViews.ChooseBackButton(ScreenChat, [.. SponsorsNodes.ChatBackButtonsHidden, SponsorsNodes.ChatBackSponsor], SponsorsNodes.ChatBackSponsor);
                appController.chatController.startChat(null, shown.PerCodigo, shown.Compania);
            });
            var representantes = info.Require(SponsorsNodes.BtnRepresentantes);
            representantes.SetActive(true);
            representantes.RequireComponent<Button>().OnClick.Set(() => RunOrProximamente("showRepresentantes", shown.Reg));
            var mapa = info.Require(SponsorsNodes.BtnMapa);
            mapa.SetActive(shown.PosX != 0 && shown.PosY != 0);
            mapa.RequireComponent<Button>().OnClick.Set(() => showMapaExpo(0, shown.Nombre));

            info.Require(SponsorsNodes.Logo).RequireComponent<Picture>().Bitmap =
                ImageCache.IsBlank(shown.ImgAvatar) ? sponsors.avatarNull : shown.TxAvatar;
            info.Require(SponsorsNodes.Banner).RequireComponent<Picture>().Bitmap =
                ImageCache.IsBlank(shown.Banner) ? sponsors.bannerNull : shown.TxBanner;
        }
        App.Host.Scheduler.Invoke(contentSponsors, ContentDelaySeconds);
        ShowAtOrigin(screen);
        ScreenActive = ScreenId.ScreenVerSponsors;
    }

    /// <summary>Turns the sheet's size fitter back on once its content has settled.</summary>
    public void contentSponsors()
    {
        if (ScreenVerSponsors.Find(SponsorsNodes.InfoContent)?.GetComponent<SizeFitter>() is { } fitter) fitter.Enabled = true;
    }

    public void backSponsors()
    {
        hidenAllScreen();
        ShowAtOrigin(ScreenSponsors);
        ScreenActive = ScreenId.ScreenSponsors;
    }

    /// <summary>Back from a chat opened on the sheet: the chat's message rows go, the sheet comes back.</summary>
    public void backVerSponsors()
    {
        foreach (var row in App.Tree.Root.FindActiveWithTag(SponsorsNodes.ChatRowsTag).ToList()) row.Destroy();
        hidenAllScreen();
        ShowAtOrigin(ScreenVerSponsors);
        ScreenActive = ScreenId.ScreenVerSponsors;
        SponsorsList.ReplaySheetVideo();
    }
}
