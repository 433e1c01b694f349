/*
 * Builds the team-editor screen and wires its controls to the components that act on them later.
 * Build creates the rows and the edit panel, stores them in ChangeNames, then links the purchase
 * panel, the championship menu and the save-file manager to the same objects. From then on a row
 * click opens the edit panel through ShowUI, and that panel's buttons call back into ChangeNames.
 * TeamEditorScreen chooses between editor and purchase panel when the screen is enabled, and
 * LiveryNumber keeps the livery caption in step with the editor.
 */
using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Cars.Art;
using Chicane.Game.Championship;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.State;
using Chicane.Game.UI;

namespace Chicane.Game.Garage.TeamEditor;

/// <summary>
/// Lays out the team-editor screen: the ten team rows (a <see cref="ChangeNames"/> beside them), the edit panel
/// with its three name fields and livery arrows, the reset of every name, and the purchase panel that shows
/// instead of the editor until it is bought (<see cref="TeamEditorUnlocker"/>, run whenever the screen opens).
/// </summary>
public static class TeamEditorLayout
{
    private static readonly Vector2 RowSize = new(580, 88);

    /// <summary>
    /// The order of steps matters: EditPanel sets ChangeNameUI, which the Escape handling and the
    /// layering below use without a null check, and the unlocker must exist before the purchase
    /// panel that calls it.
    /// </summary>
    public static GameObject Build(MenuLayout menu, string objectName)
    {
        var screen = menu.Canvas.FullPanel(objectName, UiTheme.Background);
        ScreenFrame.Heading(screen, "TEAM EDITOR");
        var champ = menu.ChampionshipMenu?.GetComponent<ChampionshipMode>();

        var editorObject = screen.FullPanel("Editor");
        var rows = editorObject.Panel("Teams", new Vector2(1200, 480)).At(0, 2);
        // The defaults go in through the callback because Start leads to StartUpdate, which may
        // write them to the record; empty lists would give blank names and zero speeds.
        var editor = editorObject.AddComponent<ChangeNames>(c => Defaults(c));
        for (var t = 0; t < ChangeNames.Teams; t++) editor.teams[t] = Row(rows, editor, t);
        editorObject.Text("Hint", "Choose a team to rename it and its drivers or to change its livery.", UiTheme.CaptionSize, new Vector2(900, 28),
            color: UiTheme.TextMuted).At(0, 228);
        var reset = Dialogs.Confirm(screen, "ConfirmReset", "Give every team and driver its default name and livery back?", "RESET", "CANCEL",
            () => editor.ResetNames());
        editorObject.Button("ResetNames", "RESET NAMES", () => reset.Panel.SetActive(true), new Vector2(240, 56), ButtonStyle.Quiet)
            .Anchored(UiFactory.BottomRight).At(-32, 32);
        EditPanel(screen, editor);

        var unlocker = screen.AddComponent<TeamEditorUnlocker>(u =>
        {
            u.TeamsEditor = editorObject;
            u.menuPanel = menu.MainMenu;
            u.changeNames = editor;
            u.championshipMode = champ;
        });
        // Panel and unlocker need each other: the panel takes the unlocker's cost and methods
        // here, and the unlocker receives the panel and its labels just below. The cost is passed
        // as a plain number, so a later change to the field alters what a purchase charges but not
        // the number handed over here.
        var purchase = ChampionshipLayout.TeamEditorBuyPanel(screen, "BuyEditor", unlocker.cost, unlocker.BuyTeamEditor, unlocker.IsUnlocked);
        purchase.Close.onClick.Add(menu.Screens.ShowHome);
        unlocker.buyEditorPanel = purchase.Panel;
        unlocker.currentBudgetText = purchase.Balance;
        unlocker.noMoneyText = purchase.Warning;
        screen.AddComponent<TeamEditorScreen>(s => { s.unlocker = unlocker; s.editor = editorObject; s.buyPanel = purchase.Panel; });

        ScreenFrame.BackButton(screen, menu.Screens.ShowHome);
        // Each pair holds a panel and the action that closes it. The purchase panel goes through
        // its own Close button so that the ShowHome listener added above runs too; the edit panel
        // uses CloseUI, which leaves typed names unstored.
        Dialogs.EscapeCloses(screen, menu.Screens.ShowHome,
            (purchase.Panel, () => purchase.Close.Click()),
            (reset.Panel, () => reset.Panel.SetActive(false)),
            (editor.ChangeNameUI!, editor.CloseUI));
        // The edit panel and the dialogs lie over the rows and the buttons.
        editor.ChangeNameUI!.Transform.SetAsLastSibling();
        reset.Panel.Transform.SetAsLastSibling();
        // Each call moves its panel to the end, so the last one wins: from the bottom up the order
        // is edit panel, reset dialog, purchase panel.
        purchase.Panel.Transform.SetAsLastSibling();

        // The championship menu gets the whole screen as its TeamsEditor, while the unlocker got
        // just the editor part inside it. Its changeNames is the panel holding the rows, and the
        // component itself goes to changeNamesScript.
        if (champ is not null)
        {
            champ.changeNames = rows;
            champ.changeNamesScript = editor;
            champ.TeamsEditor = screen;
        }
        if (SaveFileManager.instance is { } files) files.changeNames = editor;
        return screen;
    }

    /// <summary>
    /// Copies the standard defaults into the editor's own lists, so changing those lists leaves
    /// DefaultData's lists as they were. Both speed lists are read at 0..19, normal teams first.
    /// </summary>
    private static void Defaults(ChangeNames c)
    {
        var d = DefaultData.Standard;
        c.defTeamNames.AddRange(d.defTeamNames);
        c.defFirstDriverNames.AddRange(d.defFirstDriverNames);
        c.defSecondDriverNames.AddRange(d.defSecondDriverNames);
        c.defGrBTeamNames.AddRange(d.defGrBTeamNames);
        c.defGrbFirstDriverNames.AddRange(d.defGrbFirstDriverNames);
        c.defGrbSecondDriverNames.AddRange(d.defGrbSecondDriverNames);
        c.teamIncreasedSpeeds.AddRange(d.teamIncreasedSpeeds);
        c.teamNormalSpeeds.AddRange(d.teamNormalSpeeds);
        // The length of this array also decides which stored livery numbers StoredLivery accepts.
        c.teamLiveries = [.. CarArt.Liveries];
    }

    /// <summary>A team row: 0 team name, 1 first driver, 2 second driver, 3 number, 4 livery picture, 5 edit caption; the row is its edit control.</summary>
    private static GameObject Row(GameObject rows, ChangeNames editor, int team)
    {
        var x = team < 5 ? -300f : 300f;
        // Teams 0..4 fill the left column and 5..9 the right, 96 apart (row height 88 plus a gap
        // of 8). Team 7 lands at x = 300, y = 160 - 2 * 96 = -32.
        var y = 160f - team % 5 * (RowSize.Y + 8);
        var row = rows.Panel("Team" + team.ToString(CultureInfo.InvariantCulture), RowSize, UiTheme.PanelLight, UiTheme.CornerRadius).At(x, y);
        row.AddComponent<Button>(b =>
        {
            b.TargetGraphic = row.GetComponent<Image>();
            b.HighlightedColor = new Color32(255, 225, 225);
            b.onClick.Add(() => UiFactory.PlayClick(b));
            b.onClick.Add(() => editor.ShowUI(team));
        });
        var half = RowSize.X / 2;
        // ChangeNames finds the labels and the picture by child index, so inserting or reordering
        // children here would make it read and write the wrong ones.
        StandingsLayout.Fit(row.Text("TeamName", "", 24f, new Vector2(300, 32), bold: true, alignment: TextAlignment.MiddleLeft).At(-half + 150 + 150, 18));
        StandingsLayout.Fit(row.Text("FirstDriver", "", 18f, new Vector2(195, 26), color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft).At(-half + 150 + 98, -18));
        StandingsLayout.Fit(row.Text("SecondDriver", "", 18f, new Vector2(195, 26), color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft).At(-half + 355 + 98, -18));
        row.Text("Number", (team + 1).ToString(CultureInfo.InvariantCulture), 16f, new Vector2(30, 22), bold: true, color: UiTheme.Highlight)
            .Anchored(UiFactory.TopLeft).At(6, -4);
        var livery = row.Image("Livery", new Vector2(30, 64), Color32.White).At(-half + 78, 0);
        // The quarter turn lays the upright 30 by 64 picture on its side, 64 wide and 30 high.
        livery.Transform.LocalRotation = -90f;
        livery.GetComponent<UiRect>()!.Raycast = false;
        row.Text("Edit", "EDIT", 16f, new Vector2(60, 22), bold: true, color: UiTheme.TextMuted).Anchored(UiFactory.TopRight).At(-10, -6);
        return row;
    }

    private static void EditPanel(GameObject screen, ChangeNames editor)
    {
        var (layer, card) = Dialogs.Modal(screen, "ChangeName", new Vector2(720, 520));
        // The editor shows and hides the whole modal layer, not just the card on it.
        editor.ChangeNameUI = layer;
        card.Text("Title", "EDIT TEAM", 34f, new Vector2(600, 48), bold: true).At(0, 215);

        var preview = card.Panel("LiveryPreview", new Vector2(300, 110), UiTheme.Panel, UiTheme.CornerRadius).At(0, 120);
        editor.teamLivery = preview.Image("Livery", new Vector2(44, 92), Color32.White).At(0, 0);
        editor.teamLivery.Transform.LocalRotation = -90f;
        editor.teamLivery.GetComponent<UiRect>()!.Raycast = false;
        card.Button("LiveryDown", "<", editor.IntDown, new Vector2(64, 64), ButtonStyle.Secondary, 34f).At(-200, 120);
        card.Button("LiveryUp", ">", editor.IntUp, new Vector2(64, 64), ButtonStyle.Secondary, 34f).At(200, 120);
        var number = preview.Text("LiveryNumber", "", 14f, new Vector2(200, 20), bold: true, color: UiTheme.TextMuted).Anchored(UiFactory.BottomCenter).At(0, 4);
        // StepLivery changes the picture but not this caption, so a component on the layer
        // rewrites it.
        layer.AddComponent<LiveryNumber>(n => { n.editor = editor; n.label = number; });

        // The fields share their limits with NameRules, so its length cap matches what can be
        // typed; brackets and outer spaces are still removed on saving.
        editor.teamNameString = Field(card, "TeamField", "TEAM", NameRules.TeamNameLimit, 30);
        editor.firstDriverString = Field(card, "FirstDriverField", "FIRST DRIVER", NameRules.DriverNameLimit, -40);
        editor.secondDriverString = Field(card, "SecondDriverField", "SECOND DRIVER", NameRules.DriverNameLimit, -110);

        var status = card.Text("Status", "", 18f, new Vector2(660, 26), bold: true, color: UiTheme.Warning, wrap: false).At(0, -150);
        status.RichText = false;
        editor.nameStatusText = status;
        foreach (var f in new[] { editor.teamNameString, editor.firstDriverString, editor.secondDriverString })
            TypedTextGuard.On(f!, status);
        card.Button("Confirm", "SAVE", editor.UpdateNames, new Vector2(240, 60)).At(-130, -200);
        card.Button("Cancel", "CANCEL", editor.CloseUI, new Vector2(240, 60), ButtonStyle.Quiet).At(130, -200);
        // The panel stays hidden until ShowUI fills it for a team.
        layer.SetActive(false);
    }

    private static InputField Field(GameObject card, string name, string caption, int limit, float y)
    {
        card.Text(name + "Caption", caption, 16f, new Vector2(180, 24), bold: true, color: UiTheme.TextMuted, alignment: TextAlignment.MiddleRight).At(-230, y);
        var box = card.Panel(name, new Vector2(420, 52), new Color32(236, 238, 242), 8).At(90, y);
        var text = box.Text("Text", "", 24f, new Vector2(396, 44), color: new Color32(20, 22, 28), alignment: TextAlignment.MiddleLeft);
        text.Wrap = false;
        var hint = box.Text("Placeholder", "Type a name", 24f, new Vector2(396, 44), color: new Color32(140, 144, 150), alignment: TextAlignment.MiddleLeft);
        return box.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.characterLimit = limit;
        });
    }
}

/// <summary>The edit panel's "LIVERY n / 10" under the livery picture.</summary>
public sealed class LiveryNumber : Component
{
    public ChangeNames? editor;
    public Label? label;

    protected override void Update()
    {
        if (editor is null || label is null) return;
        // Livery numbers count from 0 but are shown from 1: livery 0 reads "LIVERY 1 / 10".
        label.Text = "LIVERY " + (editor.TeamLiveryInt + 1).ToString(CultureInfo.InvariantCulture) + " / " +
            ChangeNames.EditableLiveries.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Opening the team-editor screen asks the unlocker: the editor when bought, else its purchase panel alone.</summary>
public sealed class TeamEditorScreen : Component
{
    public TeamEditorUnlocker? unlocker;
    public GameObject? editor;
    public GameObject? buyPanel;

    /// <summary>
    /// Without a save state this counts as not bought, and IsUnlocked then returns early, so
    /// neither the editor nor the purchase panel shows.
    /// </summary>
    protected override void OnEnable()
    {
        var bought = NewSave.instance is { IAPbought: > 0 };
        editor.Show(bought);
        // Hidden before IsUnlocked runs, because that method can show this panel but does not hide
        // it; one left open after a purchase would otherwise still cover the editor.
        buyPanel.Show(false);
        unlocker?.IsUnlocked();
    }
}
