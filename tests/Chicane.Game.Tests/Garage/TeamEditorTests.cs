/*
 * Checks the team editor, its purchase and the money display over the championship rig, whose
 * callback prepares the save and the preferences before a test acts. ChangeNames keeps names in
 * the save record and liveries in the preferences. StartUpdate completes the lists with the junior
 * teams and redraws the rows, ShowUI opens one team for editing, and UpdateNames stores the typed
 * names. Until customNames is set, a refresh also puts the default liveries back, so tests that
 * expect an edited livery to last set it first.
 */
using Chicane.Engine.UI;
using Chicane.Game.Championship;
using Chicane.Game.Garage.TeamEditor;
using Chicane.Game.State;
using Chicane.Game.Tests.Championship;

namespace Chicane.Game.Tests.Garage;

public class TeamEditorTests
{
    /// <summary>
    /// The editor sits on a hidden panel until the player opens it, so the search has to include
    /// inactive objects; tests can then call it without going through the menu.
    /// </summary>
    private static ChangeNames Editor(ChampionshipRig rig) => rig.Menu.Host.Scene.FindObjectOfType<ChangeNames>(includeInactive: true)!;

    private static TeamEditorUnlocker Unlocker(ChampionshipRig rig) => rig.Menu.Host.Scene.FindObjectOfType<TeamEditorUnlocker>(includeInactive: true)!;

    /// <summary>
    /// A team's row holds its name at child 0, the first driver at 1, the second at 2 and the
    /// livery image at 4.
    /// </summary>
    private static string Row(ChangeNames e, int team, int child) => ChampionshipRig.Text(e.teams[team].ChildAt(child));

    private static Engine.Rendering.Sprite? RowLivery(ChangeNames e, int team) => e.teams[team].ChildAt(4)!.GetComponent<Image>()!.Sprite;

    /// <summary>
    /// A list of 20 gets all ten junior cars, while one of 22 gets only the missing eight; adding
    /// ten regardless would give 32.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(20, 30)]
    [InlineData(22, 30)] // completed to 30, never 32
    public void The_first_refresh_adds_the_junior_teams_and_their_cars_once(int carsBefore, int carsAfter)
    {
        using var rig = new ChampionshipRig((s, _) =>
        {
            while (s.boughtCars.Count > carsBefore) s.boughtCars.RemoveAt(s.boughtCars.Count - 1);
        });
        var e = Editor(rig);
        e.StartUpdate();
        var s = rig.State;
        Assert.Equal(20, s.teamNames.Count);
        Assert.Equal(40, s.driverNames.Count);
        Assert.Equal(20, s.normalCarSpeed.Count);
        Assert.Equal(carsAfter, s.boughtCars.Count);
        // Checked only for the list of 20, where all ten junior cars are new: the first two come
        // owned and the others do not.
        if (carsBefore == 20) Assert.Equal([true, true, false, false, false, false, false, false, false, false], s.boughtCars.Skip(20));
        var d = DefaultData.Standard;
        // Teams 0 to 9 are the senior ones and 10 to 19 the junior ones. Drivers are stored in
        // blocks of ten, and the last block, from index 30, holds the junior teams' second
        // drivers.
        Assert.Equal(d.defGrBTeamNames, s.teamNames.Skip(10));
        Assert.Equal(d.defGrbSecondDriverNames, s.driverNames.Skip(30));
        for (var t = 0; t < 10; t++)
        {
            Assert.Equal((d.defTeamNames[t], d.defFirstDriverNames[t], d.defSecondDriverNames[t]), (Row(e, t, 0), Row(e, t, 1), Row(e, t, 2)));
            Assert.Same(e.teamLiveries[t], RowLivery(e, t));
            Assert.Equal(10 + t, rig.Prefs.GetTeamLivery(10 + t));
        }
        // A second refresh finds the lists complete and must add nothing, to the fixed lists as
        // well.
        e.StartUpdate();
        Assert.Equal(carsAfter, s.boughtCars.Count);
        Assert.Equal(20, s.fixedTeamNames.Count);
        Assert.Equal(40, s.fixedDriverNames.Count);
    }

    [Fact]
    public void Confirming_an_edit_stores_the_team_in_capitals_and_the_drivers_as_typed_with_the_junior_teams_in_place()
    {
        using var rig = new ChampionshipRig();
        var e = Editor(rig);
        e.StartUpdate();
        e.ShowUI(3);
        Assert.True(e.ChangeNameUI!.ActiveSelf);
        Assert.Equal(Row(e, 3, 0), e.teamNameString!.text);
        e.teamNameString.text = "scuderia ross";
        e.firstDriverString!.text = "ada Lovelace";
        e.secondDriverString!.text = "Grace hopper";
        e.UpdateNames();

        var s = rig.State;
        Assert.False(e.ChangeNameUI.ActiveSelf);
        Assert.True(s.customNames);
        Assert.Equal("SCUDERIA ROSS", s.teamNames[3]);
        // Team 3 has its first driver at index 3 and its second at 3 + 10 = 13.
        Assert.Equal(("ada Lovelace", "Grace hopper"), (s.driverNames[3], s.driverNames[13]));
        // Junior car selection and junior races read these right after the edit.
        Assert.Equal(20, s.teamNames.Count);
        Assert.Equal(40, s.driverNames.Count);
        Assert.Equal(DefaultData.Standard.defGrBTeamNames[0], s.teamNames[10]);
        Assert.Equal(30, s.boughtCars.Count);
        var saved = rig.SavedRecord();
        Assert.Equal("SCUDERIA ROSS", saved.teamNames[3]);
        Assert.Equal(20, saved.teamNames.Count);

        // The stored names stay through later refreshes.
        e.StartUpdate();
        Assert.Equal("SCUDERIA ROSS", Row(e, 3, 0));
        Assert.Equal(20, s.teamNames.Count);
    }

    /// <summary>
    /// Only the angle brackets go, not the words between them: the first row becomes
    /// color=#ff0000red/color, is cut to 20 characters and put in capitals. In the second row the
    /// outer spaces are removed before the cut, so they use up none of the 20.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>red</color>", "COLOR=#FF0000RED/COL")]
    [InlineData("  a very long team name that goes on  ", "A VERY LONG TEAM NAM")]
    [InlineData("tab\there", "TABHERE")]
    [InlineData("", "")]
    public void Typed_team_names_lose_markup_and_control_characters_and_are_capped(string typed, string stored) =>
        Assert.Equal(stored, NameRules.TeamName(typed));

    [Fact]
    public void Driver_names_are_capped_without_splitting_a_character()
    {
        // The last character takes two UTF-16 units and starts one short of the limit, so a plain
        // cut would keep half of it. It has to be dropped whole, which leaves the name one unit
        // under the limit.
        var name = new string('a', NameRules.DriverNameLimit - 1) + "\U0001F600";
        Assert.Equal(new string('a', NameRules.DriverNameLimit - 1), NameRules.DriverName(name));
        Assert.Equal("Ayrton Senna", NameRules.DriverName("Ayrton <Senna>"));
    }

    [Fact]
    public void Livery_arrows_stop_at_0_and_9_and_store_the_choice_at_once()
    {
        // Without customNames the refresh near the end would put livery 0 back on team 0 and the
        // last check would fail.
        using var rig = new ChampionshipRig((s, _) => s.customNames = true);
        var e = Editor(rig);
        e.StartUpdate();
        e.ShowUI(9);
        e.IntUp();
        Assert.Equal((9, 9), (e.TeamLiveryInt, rig.Prefs.GetTeamLivery(9)));
        e.ShowUI(0);
        e.IntDown();
        Assert.Equal((0, 0), (e.TeamLiveryInt, rig.Prefs.GetTeamLivery(0)));
        e.IntUp();
        e.IntUp();
        Assert.Equal(2, rig.Prefs.GetTeamLivery(0));
        Assert.Same(e.teamLiveries[2], e.teamLivery!.Sprite);
        e.CloseUI();
        e.StartUpdate();
        Assert.Same(e.teamLiveries[2], RowLivery(e, 0));
    }

    [Fact]
    public void Until_a_first_edit_is_confirmed_every_refresh_restores_the_default_liveries()
    {
        using var rig = new ChampionshipRig();
        var e = Editor(rig);
        e.ShowUI(1);
        // Team 1 starts with livery 1, its own index, so one step stores 2 and the refresh has to
        // bring back 1.
        e.IntUp();
        Assert.Equal(2, rig.Prefs.GetTeamLivery(1));
        e.StartUpdate();
        Assert.Equal(1, rig.Prefs.GetTeamLivery(1));
    }

    [Fact]
    public void A_damaged_team_list_gets_the_junior_teams_at_their_own_indices()
    {
        using var rig = new ChampionshipRig((s, _) =>
        {
            s.customNames = true;
            // With the stray entry at index 10, filling the list up to 20 would start the junior
            // teams at 11. The first ten entries must be kept and the junior names placed from
            // index 10.
            s.teamNames.Add("STRAY"); // 11 entries
        });
        var e = Editor(rig);
        e.StartUpdate();
        Assert.Equal(20, rig.State.teamNames.Count);
        Assert.Equal(DefaultData.Standard.defGrBTeamNames, rig.State.teamNames.Skip(10));
    }

    [Fact]
    public void Resetting_restores_every_name_and_livery_and_saves()
    {
        using var rig = new ChampionshipRig((s, prefs) =>
        {
            s.customNames = true;
            s.teamNames[0] = "MINE";
            prefs.SetTeamLivery(0, 7);
        });
        var e = Editor(rig);
        e.StartUpdate();
        Assert.Equal("MINE", Row(e, 0, 0));
        // No refresh is called after this, so the row checked below shows that the reset redraws
        // the editor itself.
        SaveFileManager.instance!.CreateNewSaveFile();
        Assert.Equal(DefaultData.Standard.defTeamNames[0], rig.State.teamNames[0]);
        Assert.Equal(0, rig.Prefs.GetTeamLivery(0));
        Assert.Equal(DefaultData.Standard.defTeamNames[0], Row(e, 0, 0));
        Assert.Equal(DefaultData.Standard.defTeamNames[0], rig.SavedRecord().teamNames[0]);
    }

    /// <summary>
    /// The price is 1000 and having exactly that much is enough, leaving 0; at 999.5 nothing is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(1000f, true, 0f)]
    [InlineData(999.5f, false, 999.5f)]
    public void The_editor_is_bought_once_with_enough_money(float money, bool buys, float left)
    {
        using var rig = new ChampionshipRig((s, _) => s.money = money);
        // The editor can be bought through the championship or through the unlocker, and both must
        // keep the same rules. Money and the bought flag are set again for each, because the first
        // purchase changes them.
        foreach (var buyer in new Action[] { () => rig.Champ.BuyTeamEditor(), () => Unlocker(rig).BuyTeamEditor() })
        {
            rig.State.money = money;
            rig.State.IAPbought = 0;
            // Writes the cleared flag to the file too, so that the saved 1 checked below must come
            // from this buyer and not from the one before.
            Game.App.LoadLevels.instance!.SaveJson();
            rig.Champ.IsUnlocked();
            Assert.True(rig.Champ.buyEditorPanel!.ActiveSelf);
            Assert.Equal("Current Balance: $" + money.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), rig.Champ.currentBudgetText!.Text);
            Assert.Equal(buys ? "" : "Insufficient Money", rig.Champ.noMoneyText!.Text);

            buyer();
            Assert.Equal(left, rig.State.money);
            Assert.Equal(buys ? 1 : 0, rig.State.IAPbought);
            Assert.Equal(buys ? 1 : 0, rig.SavedRecord().IAPbought);
            // After a refusal the editor is still for sale, so the second press below would be a
            // real purchase with 5000.
            if (!buys) continue;
            // The panel stays open: a second press never pays again.
            rig.State.money = 5000f;
            // With 5000 there is enough to pay again, so only the bought flag can keep the money
            // unchanged.
            buyer();
            Assert.Equal(5000f, rig.State.money);
        }
    }

    [Fact]
    public void Once_bought_the_editor_control_opens_the_editor_from_the_championship()
    {
        // With the flag already set, the control leads to the editor and the championship's own
        // object is switched off.
        using var rig = new ChampionshipRig((s, _) => s.IAPbought = 1);
        rig.Menu.Click("TeamEditor");
        Assert.True(rig.Menu.IsShown(Game.Scenes.Menu.Panels.TeamEditorPanel.ObjectName));
        Assert.True(rig.Menu.IsShown("Editor"));
        Assert.False(rig.Champ.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shop_control_adds_1000_and_the_display_shows_it_with_two_decimals()
    {
        using var rig = new ChampionshipRig((s, _) => s.money = 12.5f);
        // The callback hands the component the championship whose money text has to change after
        // the button is used.
        var shop = rig.Champ.GameObject.AddComponent<ShopManager>(m => m.championshipMode = rig.Champ);
        shop.CheatButton();
        // 12.5 and 1012.5 are exact as floats, so the sum can be compared without a tolerance.
        Assert.Equal(1012.5f, rig.State.money);
        Assert.Equal("$1012.50", rig.Champ.moneyText!.Text);
        Assert.Equal(1012.5f, rig.SavedRecord().money);
    }
}
