/*
 * Moves the user between the programme's list, an activity's detail and the way back. Each entry
 * hides all screens, places its own at the origin and records it in ScreenActive. Opening the list
 * requests the data through ActividadesController, while the detail is filled from the Actividades
 * array that request left behind, so the list has to be loaded first. The two backTo entries only
 * show a screen again, with the content it already had.
 */
using Ronda.Client.Activities;
using Ronda.Client.Directories;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the programme: the list, an activity's detail and its speakers.</summary>
public sealed partial class MenuController
{
    private ActividadesController Programa => appController.actividadesController;

    /// <summary>The programme from the home screen: every speaker.</summary>
    public void showActividades()
    {
        // Saved before ScreenActive is overwritten below; afterwards the screen the user came from
        // would be lost.
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        SetBackPictures(ScreenActividades, fromSpeaker: false);
        ShowAtOrigin(ScreenActividades);
        ScreenActive = ScreenId.ScreenActividades;
        Programa.loadActividades(0);
    }

    /// <summary>The back buttons of the programme: home, or the speaker it was opened from.</summary>
    internal static void SetBackPictures(UiNode screen, bool fromSpeaker)
    {
        SetChildActive(screen, ActividadesNodes.Atras, !fromSpeaker);
        SetChildActive(screen, ActividadesNodes.AtrasSpk, fromSpeaker);
    }

    /// <summary>The filter dropdowns' handler: the programme again, for every speaker.</summary>
    public void selectActividades(int opcion)
    {
        // The option's index is not needed: the request reads the captions of both dropdowns
        // itself. Passing 0 drops a speaker filter set by an earlier opening.
        _ = opcion;
        Programa.loadActividades(0);
    }

    public void backFromActividades()
    {
        // Home is shown first, then the rows are destroyed; the next opening builds them from a
        // new reply.
        showHome();
        Programa.closeActividades();
    }

    /// <summary>
    /// Returns to the list without a request, so its rows and filters stay as they were.
    /// ScreenActiveBack is left alone.
    /// </summary>
    public void backToActividades()
    {
        hidenAllScreen();
        ShowAtOrigin(ScreenActividades);
        ScreenActive = ScreenId.ScreenActividades;
    }

    /// <summary>An activity's detail with its speakers; each speaker opens the speaker's page.</summary>
    public void showVerActividades(int reg)
    {
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        var screen = ScreenVerActividades;
        ShowAtOrigin(screen);
        ScreenActive = ScreenId.ScreenVerActividades;
        // Chips of the activity shown before are removed first, or they would pile up beside the
        // new ones. ToList takes a snapshot, so destroying nodes does not disturb the search that
        // yields them.
        foreach (var chip in screen.FindActiveWithTag(ActividadesNodes.DetailChipTag).ToList()) chip.Destroy();
        // The scan does not stop at the first match: with a repeated Reg the texts of the last one
        // stay, and the chips of both are added.
        foreach (var a in Programa.Actividades)
        {
            if (a.Reg != reg) continue;
            var shown = a;
            PerfilViews.SetText(screen, ActividadesNodes.VerTitulo, a.Titulo);
            PerfilViews.SetText(screen, ActividadesNodes.VerLugar, a.Lugar);
            PerfilViews.SetText(screen, ActividadesNodes.VerHora, a.Fecha + " " + a.Hora);
            PerfilViews.SetText(screen, ActividadesNodes.VerDescripcion, a.Descripcion);
            var template = screen.Require(ActividadesNodes.VerSpeakersBase);
            // The template is switched on while it is cloned so that the chips come out visible,
            // and is hidden again after the loop.
            template.SetActive(true);
            foreach (var s in a.Speakers)
            {
                var spk = s;
                var chip = template.Clone(template.Parent!, "Orador_" + s.Reg.ToString(System.Globalization.CultureInfo.InvariantCulture));
                chip.Tag = ActividadesNodes.DetailChipTag;
                chip.Scale = template.Scale;
                chip.LocalPosition = template.LocalPosition;
                PerfilViews.SetText(chip, ActividadesNodes.ChipNombre, s.Nombre);
                // Uses the bitmap the speaker's record holds at this moment; no download is
                // started from here.
                if (chip.Find(ActividadesNodes.ChipLogo)?.GetComponent<Picture>() is { } logo) logo.Bitmap = s.TxAvatar;
                chip.RequireComponent<Button>().OnClick.Set(() => showVerSpeakersActividades(spk));
            }
            template.SetActive(false);
            screen.Find(ActividadesNodes.VerOradoresTitulo)?.SetActive(a.Speakers.Length > 0);
            var vivo = screen.Require(ActividadesNodes.VerVivo);
            // The video button shows only with a link. Its handler is set again for each activity,
            // so it opens the link of the one on screen.
            vivo.SetActive(a.YoutubeLink.Length > 0);
            vivo.RequireComponent<Button>().OnClick.Set(() => OpenUrlNavigator("AGENDA", shown.YoutubeLink));
            screen.Require(ActividadesNodes.VerCalendario).RequireComponent<Button>().OnClick.Set(() => Programa.agregarCalendario(shown.Reg));
        }
    }

    public void backToVerActividades()
    {
        Log.Write("Volver a actividades");
        hidenAllScreen();
        ShowAtOrigin(ScreenVerActividades);
        ScreenActive = ScreenId.ScreenVerActividades;
    }
}
