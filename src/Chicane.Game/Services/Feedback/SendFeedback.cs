using System.Collections;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.Services.Online;

namespace Chicane.Game.Services.Feedback;

/// <summary>
/// The feedback box: the send button posts the player's text to the online form (the one field
/// "entry.804469272") through the game's feedback service, and empties the box. The player is told how it went;
/// a text that could not be sent comes back into the box, so that nothing typed is lost, and a text kept on this
/// computer (no feedback server set up) is not called sent.
/// </summary>
public sealed class SendFeedback : Component
{
    public const string Sending = "Sending…";
    public const string Sent = "Thank you! Your feedback was sent.";
    /// <summary>
    /// What the player reads when no feedback server is set up and the game's own backend keeps the text: it is sent on
    /// at the first log-in once a server is set up (<see cref="Online.SavedFeedback"/>).
    /// </summary>
    public const string SavedHere = "Thank you! Your feedback is saved on this computer; it will be sent when you play online.";
    public const string NotSent = "Your feedback could not be sent. Your text is back in the box: try again later.";
    public const string NoService = "Feedback cannot be sent: the online services are not running. Your text is back in the box.";

    public InputField? feedbackTextField;

    /// <summary>Where the form is posted (from the settings; empty when the game's own backend keeps the feedback).</summary>
    public string URL = "";

    /// <summary>Tells the player how the last send went (optional).</summary>
    public Label? statusText;

    /// <summary>A post under way; the box is locked meanwhile so that a failed text can come back whole.</summary>
    public bool IsSending { get; private set; }

    public void Send()
    {
        var text = feedbackTextField?.text ?? "";
        // Emptied first: a post that fails at once puts the text back.
        if (feedbackTextField is not null) feedbackTextField.text = "";
        if (!string.IsNullOrWhiteSpace(text) && !IsSending) StartCoroutine(Post(text));
    }

    private IEnumerator Post(string text)
    {
        var sender = Host.GetService<IFeedbackSender>() ?? Host.GetService<OnlineServices>()?.Feedback;
        if (sender is null)
        {
            Log.Write("Feedback not sent: no feedback service.");
            GiveBack(text, NoService);
            yield break;
        }
        IsSending = true;
        if (feedbackTextField is not null) feedbackTextField.interactable = false;
        Tell(Sending, UI.UiTheme.TextMuted);
        var op = sender.Send(text);
        yield return op;
        IsSending = false;
        if (feedbackTextField is not null) feedbackTextField.interactable = true;
        if (op.IsError)
        {
            Log.Write("Feedback not sent: " + (op.Error ?? "unknown error"));
            GiveBack(text, NotSent);
        }
        // "Sent" only when a server took it: the game's own backend keeps the text in its file on this machine.
        else Tell(sender.KeepsLocally ? SavedHere : Sent, UI.UiTheme.Highlight);
    }

    private void GiveBack(string text, string message)
    {
        if (feedbackTextField is not null && feedbackTextField.text.Length == 0) feedbackTextField.text = text;
        Tell(message, UI.UiTheme.Warning);
    }

    private void Tell(string message, Engine.Rendering.Color32 colour)
    {
        if (statusText is null) return;
        statusText.Text = message;
        statusText.Color = colour;
    }
}
