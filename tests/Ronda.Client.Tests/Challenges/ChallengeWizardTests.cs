/*
 * Tests the wizard that creates or edits a challenge: step 2 picks area and sectors, step 3 takes
 * title and description, and step 4 sums up and saves. Start scripts the two catalogues and a
 * successful save, then signs in user 41. The choices live in the challenge controller between
 * steps, so the tests check both that they survive a refusal and that they are gone after a save
 * or when a new challenge is begun. Opening step 2 loads the catalogues, which is why it comes
 * before any choice.
 */
using Ronda.Client.Challenges;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Client.Tests.Support.Robots;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Challenges;

public sealed class ChallengeWizardTests
{
    /// <summary>
    /// The wizard's replies are scripted first, so a test can replace the save or add a list
    /// through its own script.
    /// </summary>
    private static (TestApp App, ChallengeRobot Des, MessageRobot Msg) Start(Action<ScriptedBackend>? script = null)
    {
        var t = TestApp.Start(b => { ChallengeRobot.ScriptWizard(b); script?.Invoke(b); });
        var des = new ChallengeRobot(t);
        des.SignInAs(41);
        return (t, des, new MessageRobot(t));
    }

    /// <summary>
    /// Tries step 2 with nothing chosen, then with an area alone, then with area and sector. In the
    /// first two cases the sector message is the one left on screen, since with both missing it is
    /// shown after the area message.
    /// </summary>
    [Fact]
    public void Step_three_with_neither_area_nor_sectors_shows_the_sector_message_last_and_stays()
    {
        var (t, des, msg) = Start();
        using var _ = t;
        des.Run(() => t.Menu.showCrearDesafiosP2());
        Assert.Equal(["ChkSec_1", "ChkSec_3", "ChkSec_8"], des.VisibleSectorRows.Select(r => r.Name));
        Assert.Equal("Areas", des.Controller.objDropAreas.CaptionText);

        des.Next(ScreenId.ScreenDesafiosP2);
        Assert.Equal(MenuController.DebeSeleccionarIndustria, msg.Text);
        Assert.Equal(ScreenId.ScreenDesafiosP2, t.Menu.ScreenActive);

        t.Host.Execute(() => t.Message.hidenMessage());
        des.ChooseAreaAndSectors(2);
        des.Next(ScreenId.ScreenDesafiosP2);
        Assert.Equal(MenuController.DebeSeleccionarIndustria, msg.Text);
        t.Host.Execute(() => t.Message.hidenMessage());
        des.ChooseAreaAndSectors(2, 3);
        des.Next(ScreenId.ScreenDesafiosP2);
        Assert.False(msg.IsOpen);
        Assert.Equal(ScreenId.ScreenDesafiosP3, t.Menu.ScreenActive);
    }

    /// <summary>
    /// With both texts empty the description message is the one that remains. The last case passes
    /// because the check is for empty text and not for blanks, so spaces alone lead on to step 4.
    /// </summary>
    [Theory]
    [InlineData("", "Texto", MenuController.FaltaTitulo)]
    [InlineData("Título", "", MenuController.FaltaDescripcion)]
    [InlineData("", "", MenuController.FaltaDescripcion)]
    [InlineData("   ", "  ", null)]
    public void Step_four_needs_a_title_and_a_description_and_blanks_pass(string titulo, string descripcion, string? message)
    {
        var (t, des, msg) = Start();
        using var _ = t;
        des.Run(() => t.Menu.showCrearDesafiosP2());
        des.ChooseAreaAndSectors(2, 1);
        des.Next(ScreenId.ScreenDesafiosP2);
        des.TypeTitleAndDescription(titulo, descripcion);
        des.Next(ScreenId.ScreenDesafiosP3);
        if (message is null)
        {
            Assert.False(msg.IsOpen);
            Assert.Equal(ScreenId.ScreenDesafiosP4, t.Menu.ScreenActive);
        }
        else
        {
            Assert.Equal(message, msg.Text);
            Assert.Equal(ScreenId.ScreenDesafiosP3, t.Menu.ScreenActive);
        }
    }

    /// <summary>
    /// Goes through the whole wizard for a new challenge, compares the summary with the choices and
    /// the form with both, and ends with the state cleared.
    /// </summary>
    [Fact]
    public void Saving_sends_the_wizard_with_the_sector_list_then_clears_it_and_opens_the_menu()
    {
        var (t, des, msg) = Start();
        using var _ = t;
        t.Host.Execute(() => des.Controller.nuevoDesafio());
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
        des.Run(() => t.Menu.showCrearDesafiosP2());
        des.ChooseAreaAndSectors(2, 3, 8);
        des.Next(ScreenId.ScreenDesafiosP2);
        des.TypeTitleAndDescription("Riego inteligente", "Sensores\npara viñedos");
        des.Next(ScreenId.ScreenDesafiosP3);

        var p4 = des.Screen(ScreenId.ScreenDesafiosP4);
        Assert.Equal("Innovación", p4.Require(DesafiosNodes.ResumenArea).RequireComponent<Label>().Text);
        // Each sector name is followed by a line break, the last one included.
        Assert.Equal("Alimentos\nServicios\n", p4.Require(DesafiosNodes.ResumenIndustria).RequireComponent<Label>().Text);
        Assert.Equal("Riego inteligente", p4.Require(DesafiosNodes.ResumenTitulo).RequireComponent<Label>().Text);

        // A second tap while the save is on its way sends nothing more.
        t.Backend.On(ChallengeRobot.SavePath, ScriptedReply.Json(ChallengeRobot.Ok).AfterFrames(3));
        t.Backend.UseFrames(t.Host.Scheduler);
        t.Tap(p4.Require("acciones/btnguardar"));
        t.Tap(p4.Require("acciones/btnguardar"));
        t.Settle();

        var save = Assert.Single(t.Backend.To(ChallengeRobot.SavePath));
        Assert.Equal(["PERCODIGO", "DESREG", "DESTITULO", "DESDESCRI", "PERARECOD", "SECTORES"], save.FieldNames);
        // DESREG 0 marks a new challenge. Dropdown entry 2 is sent as area code 4, and the sectors
        // as "3,8," with a comma after each code.
        Assert.Equal(["41", "0", "Riego inteligente", "Sensores\npara viñedos", "4", "3,8,"], save.Form.Select(f => f.Value));
        Assert.Equal(DesafiosController.Saved, msg.Text);
        Assert.Equal(ScreenId.ScreenDesafiosMenu, t.Menu.ScreenActive);
        Assert.Empty(des.Controller.SectoresSelected);
        Assert.Equal((0, 0, ""), (des.Controller.DesafioSelected, des.Controller.AreaCodSelected, des.Controller.inputTitulo.Text));
    }

    /// <summary>
    /// Calls guardarDesafio straight from the controller, without passing steps 3 and 4. After the
    /// refusal area, sector and title must still be there, so the user can try again.
    /// </summary>
    [Fact]
    public void A_refused_save_keeps_the_wizard_as_it_was()
    {
        var (t, des, msg) = Start(b => b.On(ChallengeRobot.SavePath, ScriptedReply.ErrorEnvelope("Sector inexistente")));
        using var _ = t;
        des.Run(() => t.Menu.showCrearDesafiosP2());
        des.ChooseAreaAndSectors(1, 1);
        des.TypeTitleAndDescription("T", "D");
        des.Run(() => des.Controller.guardarDesafio());
        Assert.Equal(DesafiosController.SaveFailure, msg.Text);
        Assert.Equal(1, des.Controller.AreaCodSelected);
        Assert.Single(des.Controller.SectoresSelected);
        Assert.Equal("T", des.Controller.inputTitulo.Text);
    }

    /// <summary>
    /// Guards against an abandoned edit leaking into a new challenge: its code would make the save
    /// overwrite challenge 17, and its sectors 3 and 8 would be sent along.
    /// </summary>
    [Fact]
    public void Editing_then_leaving_then_creating_sends_a_new_challenge_without_the_edited_sectors()
    {
        var (t, des, _) = Start(b => b.OnJson(ChallengeRobot.ListPath,
            ChallengeRobot.List(ChallengeRobot.Challenge(17, autor: 41, sectores: [(3, "Alimentos"), (8, "Servicios")]))));
        using var __ = t;
        des.Run(() => t.Menu.showDesafiosPropios());
        des.TapRow(ScreenId.ScreenDesafiosPropios, 17, DesafiosNodes.BtnEditar);
        Assert.Equal(ScreenId.ScreenPerfilDatos, t.Menu.ScreenActive);
        Assert.Equal(17, des.Controller.DesafioSelected);
        // Editing loads the challenge's sectors into the selection before step 2 is open, and the
        // rows and the area caption are then set from it.
        Assert.Equal([3, 8], des.Controller.SectoresSelected.Select(s => s.Codigo));
        des.Run(() => t.Menu.showCrearDesafiosP2());
        Assert.True(des.SectorRow(3).RequireComponent<Toggle>().IsOn);
        Assert.Equal("Innovación", des.Controller.objDropAreas.CaptionText);

        // Leave the wizard, then create a new challenge from the menu.
        des.Run(() => t.Menu.showDesafiosMenu());
        // The create button, not the leaving, is the last step before the checks; from here rows,
        // caption and codes must be those of an empty wizard.
        t.Tap(des.Screen(ScreenId.ScreenDesafiosMenu).Require("scroll/Viewport/Content/btncrear"));
        des.Run(() => t.Menu.showCrearDesafiosP2());
        Assert.All(des.VisibleSectorRows, r => Assert.False(r.RequireComponent<Toggle>().IsOn));
        Assert.Equal("Areas", des.Controller.objDropAreas.CaptionText);
        des.ChooseAreaAndSectors(3, 1);
        des.TypeTitleAndDescription("Nuevo", "Otro desafío");
        des.Run(() => des.Controller.guardarDesafio());

        var save = t.Backend.Last(ChallengeRobot.SavePath);
        Assert.Equal("0", save.Field("DESREG"));
        Assert.Equal("1,", save.Field("SECTORES"));
        // Entry 3 of the dropdown is "Marketing", code 5, and no longer the area 4 of the edited
        // challenge.
        Assert.Equal("5", save.Field("PERARECOD"));
    }

    /// <summary>
    /// Entry 0 is a caption and not an area, so choosing it leaves the stored area alone.
    /// </summary>
    [Fact]
    public void The_areas_entry_keeps_the_area_chosen_before_and_unticking_removes_a_sector()
    {
        var (t, des, _) = Start();
        using var __ = t;
        des.Run(() => t.Menu.showCrearDesafiosP2());
        des.ChooseAreaAndSectors(3, 1, 8);
        // Sector 1 was ticked in the call above, so tapping it again removes it and leaves 8 as
        // the only one; area 5 stays although entry 0 is now chosen.
        des.ChooseAreaAndSectors(0, 1);
        Assert.Equal((5, "Marketing"), (des.Controller.AreaCodSelected, des.Controller.AreaDesSelected));
        Assert.Equal([8], des.Controller.SectoresSelected.Select(s => s.Codigo));

        // An area list that fails leaves the dropdown and the state as they were.
        t.Backend.On(ChallengeRobot.AreasPath, ScriptedReply.Empty());
        des.Run(() => t.Menu.showCrearDesafiosP2());
        Assert.Equal(DesafiosController.AreasFailure, new MessageRobot(t).Text);
        Assert.Equal(5, des.Controller.AreaCodSelected);
    }
}
