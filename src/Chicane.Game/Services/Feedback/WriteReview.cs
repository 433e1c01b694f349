using System.Collections;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;

namespace Chicane.Game.Services.Feedback;

/// <summary>
/// The review prompt: every twentieth start of the menu it slides in and asks for a rating; its rate button runs
/// the review flow (here: the game's page opened in the browser) while the prompt slides out.
/// </summary>
public sealed class WriteReview : Component
{
    /// <summary>The prompt's local y on screen and below it.</summary>
    public const float ShownY = -213.67f, HiddenY = -670f;
    public const float SlideSeconds = 0.5f;
    public const int StartsPerPrompt = 20;

    public GameObject? panel;
    public int timesOpened;
    public IReviewClient? reviewClient;
    public ReviewTicket? reviewTicket;

    /// <summary>Makes the review client of each flow (the in-window one over the game's page unless a test sets another).</summary>
    public Func<IReviewClient>? createReviewClient;

    /// <summary>Opens the rating page for the in-window flow (the menu's links, which tell the player of a failure).</summary>
    public IUrlOpener? pageOpener;

    /// <summary>There is somewhere to rate the game (the game's page is set); without it the prompt never comes by itself.</summary>
    public bool canRate = true;

    private Coroutine? removing;
    private bool counted;

    /// <summary>The prompt is sliding out.</summary>
    public bool IsLeaving => removing is { IsDone: false };

    // A start is counted once, on the menu the player sees: start-up builds the menu once more after reading the
    // save, and the first one, discarded 0.2 s later, would otherwise count too (and could use up the prompt unseen).
    protected override void Start()
    {
        if (!MenuIsSettling()) CountStart();
    }

    protected override void Update()
    {
        if (!counted && !MenuIsSettling()) CountStart();
    }

    private static bool MenuIsSettling() => LoadLevels.instance is { } loader && (!loader.Loaded || loader.IsLoading);

    private void CountStart()
    {
        if (counted) return;
        counted = true;
        var prefs = Host.Preferences();
        timesOpened = prefs.TimesPlayed + 1;
        if (timesOpened >= StartsPerPrompt && canRate)
        {
            timesOpened = 0;
            ShowRequestReviewPanel();
        }
        prefs.TimesPlayed = timesOpened;
    }

    /// <summary>Slides the prompt in (on demand, or at the twentieth start).</summary>
    public void ShowRequestReviewPanel()
    {
        if (panel is null) return;
        StopCoroutine(removing); // a slide-out still under way must not hide the prompt coming back
        removing = null;
        panel.SetActive(true);
        Host.Tweens.Cancel(panel.Transform);
        Host.Tweens.MoveLocalY(panel.Transform, ShownY, SlideSeconds);
    }

    /// <summary>The dismiss button: slides the prompt out and then hides it.</summary>
    public void RemovePanel()
    {
        if (panel is null) return;
        StopCoroutine(removing);
        removing = StartCoroutine(SlideOut());
    }

    /// <summary>The rate button: slides the prompt out and starts the review flow.</summary>
    public void RequestReviewB()
    {
        RemovePanel();
        StartCoroutine(ReviewFlow());
    }

    private IEnumerator SlideOut()
    {
        Host.Tweens.Cancel(panel!.Transform);
        Host.Tweens.MoveLocalY(panel.Transform, HiddenY, SlideSeconds);
        yield return new WaitForSeconds(SlideSeconds);
        panel.SetActive(false);
        removing = null;
    }

    private IEnumerator ReviewFlow()
    {
        reviewClient = (createReviewClient ?? DefaultClient)();
        var request = reviewClient.RequestReviewFlow();
        yield return request;
        if (request.IsError || request.Ticket is null)
        {
            Log.Write("Review flow not available: " + (request.Error ?? "no ticket"));
            yield break;
        }
        reviewTicket = request.Ticket;
        yield return reviewClient.LaunchReviewFlow(reviewTicket);
        reviewTicket = null;
    }

    private IReviewClient DefaultClient() =>
        new InWindowReviewClient(Host.GetService<Settings.GameSettings>()?.ProjectUrl, pageOpener ?? Host.GetService<IUrlOpener>() ?? SystemUrlOpener.Instance);
}
