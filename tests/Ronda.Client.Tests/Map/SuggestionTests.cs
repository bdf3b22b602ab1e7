/*
 * Checks the search box of the floor plan: which stand names match the typed text, how far the
 * drop-down grows, and how an option is chosen by click or by keys. Start loads the stands through
 * the real app and hands out its list with fixed sizes and a recorder for choices; Type then sets
 * the text, and the list reacts within that assignment, so no frame is pumped before the asserts.
 */
using Ronda.Client.Map;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;
using static Ronda.Client.Tests.Map.MapFixtures;

namespace Ronda.Client.Tests.Map;

public sealed class SuggestionTests
{
    /// <summary>
    /// "sur" is in five of the names, at the start, in the middle and at the end, in differing
    /// case, so a match on beginnings alone would find too few.
    /// </summary>
    private static readonly string[] Names = ["Sur Agro", "Bodegas del SUR", "Norte Logística", "Surtidora", "Pesurco", "Cosur", "Nada"];

    /// <summary>The plan's suggestion list, with the sizes a layout gets when it sets none (50 per option, 3 shown).</summary>
    private static (TestApp T, AutoCompleteScrollRect List, List<string> Chosen) Start()
    {
        var stands = Names.Select((n, i) => Stand(i + 1, n, 100 + i * 10, 400)).ToArray();
        var t = TestApp.Start(b => b.OnJson(ParametrosPath, PlanParameters("")).OnJson(StandsPath, Stands(stands)));
        t.Settle();
        var list = t.App.AppController.mapaDataController.AutoComplete;
        list.m_ComponentsHeight = 50;
        list.m_OptionsOnDisplay = 3;
        var chosen = new List<string>();
        // Assigned and not added, so a choice only lands in the list returned here.
        list.Choose = chosen.Add;
        return (t, list, chosen);
    }

    private static void Type(AutoCompleteScrollRect list, string text) => list.m_InputField.Text = text;

    [Theory]
    [InlineData("SUR", 5)]
    [InlineData("del sur", 1)]
    [InlineData("Norte", 1)]
    [InlineData("xyz", 0)]
    public void Matches_ignore_case_and_the_drop_down_grows_one_option_per_match_up_to_three(string typed, int matches)
    {
        var (t, list, _) = Start();
        using var _t = t;
        // Taken before typing, because the drop-down grows from this height: one match adds 50,
        // five matches add 150, as three are shown at most.
        float laidOut = list.DropDownHeight;
        Type(list, typed);
        Assert.Equal(matches, list.ShownOptions().Count);
        Assert.Equal(matches > 0, list.ScrollRect.ActiveSelf);
        if (matches > 0) Assert.Equal(laidOut + 50 * Math.Min(3, matches), list.DropDownHeight);
    }

    [Fact]
    public void Clearing_the_text_hides_the_drop_down()
    {
        var (t, list, _) = Start();
        using var _t = t;
        Type(list, "sur");
        Type(list, "");
        Assert.False(list.ScrollRect.ActiveSelf);
    }

    [Fact]
    public void Choosing_passes_the_option_text_and_the_arrows_and_enter_choose_too()
    {
        var (t, list, chosen) = Start();
        using var _t = t;
        Type(list, "sur");
        list.ShownOptions()[1].Option.RequireComponent<Button>().Click();
        Assert.Equal(["Bodegas del SUR"], chosen);

        // The first Down lands on the first option and the second on "Bodegas del SUR", so the
        // click before has not moved the starting point.
        Assert.True(list.Key(UiKey.Down));
        Assert.True(list.Key(UiKey.Down));
        Assert.True(list.Key(UiKey.Enter));
        Assert.Equal(["Bodegas del SUR", "Bodegas del SUR"], chosen);
    }

    [Fact]
    public void Equal_names_give_one_option()
    {
        var t = TestApp.Start(b => b.OnJson(ParametrosPath, PlanParameters(""))
            .OnJson(StandsPath, Stands(Stand(1, "Agro", 1, 1), Stand(2, "Agro", 5, 5))));
        using var _t = t;
        t.Settle();
        // The two stands differ in Reg and point but share their name, and the list keeps one
        // entry per name.
        Assert.Single(t.App.AppController.mapaDataController.AutoComplete.m_OptionObjectSpawnedDict);
    }
}
