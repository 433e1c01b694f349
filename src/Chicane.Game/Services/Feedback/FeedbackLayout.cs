using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Services.Settings;
using Chicane.Game.UI;

namespace Chicane.Game.Services.Feedback;

/// <summary>
/// The menu's ways out of the game: a row of link buttons on the two home screens (feedback, rating and, when the
/// game's page is set, the web site), the feedback window, the review prompt that slides up from below the
/// screen, and the testing panel. All of it is drawn over the menu's screens.
/// </summary>
public static class FeedbackLayout
{
    public const string ObjectName = "Feedback and links";
    public const string FeedbackWindowName = "Feedback window";
    public const string ReviewPanelName = "Review prompt";
    public const string TestingPanelName = "Testing panel";
    public const string LinksName = "Links";
    public const int FeedbackCharacterLimit = 1000;

    private static readonly Color32 FieldColor = new(245, 245, 245);

    public sealed record Parts(GameObject Root, SendFeedback Feedback, GameObject FeedbackWindow, WriteReview Review, GameObject ReviewPanel,
        TestingButton Testing, GameObject TestingPanel, OpenLinl Links);

    public static Parts BuildInMenu(MenuLayout menu)
    {
        var settings = menu.Scene.Host.GetService<GameSettings>();
        var page = settings?.ProjectUrl?.AbsoluteUri;

        var root = menu.Canvas.FullPanel(ObjectName);
        root.GetComponent<UiRect>()!.Raycast = false;
        var links = root.AddComponent<OpenLinl>();
        var message = root.Text("Link message", "", 18f, new Vector2(1200, 26), color: UiTheme.Warning, alignment: TextAlignment.MiddleLeft)
            .Anchored(UiFactory.BottomLeft).At(24, 74);
        message.Wrap = false;
        message.RichText = false;
        message.GameObject.SetActive(false);
        links.messageText = message;

        // Drawn in this order: the testing panel under the windows.
        var (testingPanel, testing) = TestingPanel(root, menu.Screens);
        var (window, feedback) = FeedbackWindow(root, settings);
        var (reviewPanel, review) = ReviewPrompt(root);
        review.pageOpener = links;
        // Without the game's page there is nowhere to rate it: no RATE control and no prompt.
        review.canRate = page is not null;
        root.AddComponent<FeedbackKeys>(k => { k.feedbackWindow = window; k.review = review; });

        foreach (var home in new[] { menu.MainMenu, menu.ChampionshipMenu })
            if (home is not null) LinkRow(home, links, page, () => OpenFeedback(window, feedback), review);

        return new Parts(root, feedback, window, review, reviewPanel, testing, testingPanel, links);
    }

    private static void OpenFeedback(GameObject window, SendFeedback feedback)
    {
        if (!feedback.IsSending && feedback.statusText is not null) feedback.statusText.Text = "";
        window.SetActive(true);
        feedback.feedbackTextField?.ActivateInputField();
    }

    /// <summary>The small buttons at the bottom left of a home screen.</summary>
    private static void LinkRow(GameObject home, OpenLinl links, string? page, Action openFeedback, WriteReview review)
    {
        var row = home.Panel(LinksName, new Vector2(520, 44)).Anchored(UiFactory.BottomLeft).At(24, 24);
        row.GetComponent<UiRect>()!.Raycast = false;
        // Under everything else of the screen: the panels a home screen opens over itself (the season's track
        // selector, its start panels) must cover the links, not be covered by them.
        row.Transform.SetAsFirstSibling();
        var size = new Vector2(160, 44);
        row.Button("Feedback", "FEEDBACK", openFeedback, size, ButtonStyle.Quiet, UiTheme.CaptionSize).Anchored(new Vector2(0, 0.5f)).At(0, 0);
        if (page is null) return;
        row.Button("RateGame", "RATE THE GAME", review.ShowRequestReviewPanel, size, ButtonStyle.Quiet, UiTheme.CaptionSize).Anchored(new Vector2(0, 0.5f)).At(176, 0);
        row.Button("Website", "WEB SITE", () => links.OpenLink(page), size, ButtonStyle.Quiet, UiTheme.CaptionSize).Anchored(new Vector2(0, 0.5f)).At(352, 0);
    }

    private static (GameObject Window, SendFeedback Feedback) FeedbackWindow(GameObject root, GameSettings? settings)
    {
        var window = root.FullPanel(FeedbackWindowName, UiTheme.Scrim);
        window.AddComponent<ModalLayer>();
        var card = window.Panel("Card", new Vector2(760, 470), UiTheme.Panel, 16);
        card.Image("Stripe", new Vector2(728, 5), UiTheme.Accent).GameObject.Anchored(UiFactory.TopCenter).At(0, 0);
        card.Text("Title", "FEEDBACK", UiTheme.HeadingSize, new Vector2(700, 56), bold: true).GameObject.At(0, 180);
        card.Text("Caption", "Tell us what you like, what you miss and what went wrong.", UiTheme.CaptionSize, new Vector2(700, 30),
            color: UiTheme.TextMuted).GameObject.At(0, 136);

        var fieldObject = card.Panel("Text field", new Vector2(680, 200), FieldColor, 8).At(0, 16);
        var text = fieldObject.Text("Text", "", 22, new Vector2(652, 184), color: new Color32(20, 20, 24), alignment: TextAlignment.UpperLeft);
        text.RichText = false;
        var hint = fieldObject.Text("Placeholder", "Type your feedback here…", 22, new Vector2(652, 184), color: new Color32(130, 130, 140), alignment: TextAlignment.UpperLeft);
        var field = fieldObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = hint;
            f.characterLimit = FeedbackCharacterLimit;
        });

        var status = card.Text("Status", "", UiTheme.CaptionSize, new Vector2(700, 50));
        status.GameObject.At(0, -112);
        status.RichText = false;
        TypedTextGuard.On(field, status);
        var feedback = window.AddComponent<SendFeedback>(s =>
        {
            s.feedbackTextField = field;
            s.URL = settings?.FeedbackUrl?.AbsoluteUri ?? "";
            s.statusText = status;
        });
        card.Button("Send", "SEND", feedback.Send, new Vector2(220, 60)).GameObject.At(-120, -180);
        card.Button("Close", "CLOSE", () => window.SetActive(false), new Vector2(220, 60), ButtonStyle.Quiet).GameObject.At(120, -180);
        window.SetActive(false);
        return (window, feedback);
    }

    /// <summary>
    /// The testing panel at the top left: "OK" puts it away for now; "DON'T SHOW AGAIN" remembers that it has been
    /// dismissed (it then stays away at every later start) and puts it away too.
    /// </summary>
    private static (GameObject Panel, TestingButton Testing) TestingPanel(GameObject root, MenuScreens? screens)
    {
        // In the top left corner, clear of what the home screens show beside and below it: it ends left of the game's
        // title on the main menu and above the championship's summary bar (the player's place and points).
        var panel = root.Panel(TestingPanelName, TestingPanelSize, UiTheme.PanelLight, 12).Anchored(UiFactory.TopLeft).At(24, -24);
        panel.Image("Stripe", new Vector2(5, TestingPanelSize.Y), UiTheme.Highlight).GameObject.Anchored(new Vector2(0, 0.5f)).At(0, 0);
        panel.Text("Title", "TEST VERSION", 17f, new Vector2(280, 22), bold: true, color: UiTheme.Highlight, alignment: TextAlignment.MiddleLeft)
            .GameObject.Anchored(UiFactory.TopLeft).At(14, -8);
        panel.Text("Text", "Tell us what works and what does not:\nFEEDBACK is on the menu.", 13f,
            new Vector2(280, 34), alignment: TextAlignment.UpperLeft).GameObject.Anchored(UiFactory.TopLeft).At(14, -32);
        var testing = root.AddComponent<TestingButton>(t => { t.panel = panel; t.screens = screens; });
        var dismiss = panel.Button("Dismiss", "DON'T SHOW AGAIN", testing.DisableButton, new Vector2(170, 32), ButtonStyle.Secondary, 12f);
        dismiss.onClick.Add(testing.PutAway);
        dismiss.GameObject.Anchored(UiFactory.BottomLeft).At(14, 8);
        panel.Button("Ok", "OK", testing.PutAway, new Vector2(96, 32), ButtonStyle.Primary, 13f)
            .GameObject.Anchored(UiFactory.BottomRight).At(-12, 8);
        return (panel, testing);
    }

    /// <summary>The testing panel's size at the top left of the home screens.</summary>
    public static readonly Vector2 TestingPanelSize = new(306, 110);

    /// <summary>The review prompt: below the screen and hidden until it slides in; it dims the menu while it shows.</summary>
    private static (GameObject Panel, WriteReview Review) ReviewPrompt(GameObject root)
    {
        // 250 high, so that at its resting height the card ends above the screen's lower edge.
        var panel = root.Panel(ReviewPanelName, new Vector2(640, 250));
        panel.AddComponent<ModalLayer>();
        panel.GetComponent<UiRect>()!.Raycast = false;
        panel.Transform.LocalPosition = new Vector2(0, WriteReview.HiddenY);
        // Tall enough to cover the screen from both of the prompt's heights.
        panel.Image("Scrim", new Vector2(1280, 3000), UiTheme.Scrim);
        var card = panel.Panel("Card", new Vector2(640, 250), UiTheme.Panel, 16);
        card.Image("Stripe", new Vector2(608, 5), UiTheme.Highlight).GameObject.Anchored(UiFactory.TopCenter).At(0, 0);
        card.Text("Title", "ENJOYING CHICANE?", UiTheme.HeadingSize, new Vector2(600, 56), bold: true).GameObject.At(0, 78);
        card.Text("Text", "A rating helps other players find the game, and tells us what to make better. It only takes a moment.",
            UiTheme.BodySize - 2, new Vector2(560, 70), color: UiTheme.TextMuted).GameObject.At(0, 14);
        var review = root.AddComponent<WriteReview>(r => r.panel = panel);
        card.Button("Rate", "RATE", review.RequestReviewB, new Vector2(240, 58)).GameObject.At(-130, -78);
        card.Button("NotNow", "NOT NOW", review.RemovePanel, new Vector2(240, 58), ButtonStyle.Quiet).GameObject.At(130, -78);
        panel.SetActive(false);
        return (panel, review);
    }
}
