using System.Globalization;
using System.Text.Json;
using Chicane.Backend;
using Chicane.Engine.Diagnostics;

namespace Chicane.Game.Services.Online;

/// <summary>
/// Feedback written while the game had no feedback server stays in the game's own backend (<c>backend.db</c> in the
/// data directory; the player read "saved on this computer; it will be sent when you play online"). Once a feedback
/// server is set up, each log-in sends the texts not sent yet to it, oldest first and one at a time; each one the
/// server takes is marked sent in <see cref="MarkFileName"/> beside the file (the arrival time and number of the
/// last one sent), so that none goes twice. The first one the server does not take stops the round: it and the
/// rest wait for the next log-in. A text whose answer was lost on the way (the game closed during the post) may
/// arrive twice; none is lost.
/// </summary>
public sealed class SavedFeedback(string dataDirectory, HttpWebServices server, OnlineDispatcher dispatcher)
{
    public const string MarkFileName = "feedback-sent.json";

    /// <summary>The most texts read from the file in one round (the rest go at the next log-in).</summary>
    public const int MaxPerRound = 500;

    private readonly string databasePath = Path.Combine(dataDirectory, EmbeddedBackend.DatabaseFileName);
    private readonly string markPath = Path.Combine(dataDirectory, MarkFileName);
    private int running;

    /// <summary>Starts a round unless one is under way or there is no local file; <paramref name="done"/> gets how many were sent.</summary>
    public void Forward(Action<int>? done = null)
    {
        if (!File.Exists(databasePath) || Interlocked.Exchange(ref running, 1) == 1) return;
        dispatcher.Run(SendUnsentAsync, outcome =>
        {
            Interlocked.Exchange(ref running, 0);
            var (sent, problem) = outcome.Succeeded ? outcome.Value : (0, outcome.Error!.ToReport());
            if (sent > 0) Log.Write(string.Create(CultureInfo.InvariantCulture, $"Feedback saved on this computer: {sent} sent to the feedback server."));
            if (problem is not null) Log.Write("Feedback saved on this computer was not sent yet: " + problem);
            done?.Invoke(sent);
        });
    }

    private async Task<OnlineOutcome<(int Sent, string? Problem)>> SendUnsentAsync()
    {
        IReadOnlyList<FeedbackRecord> unsent;
        try
        {
            using var local = GameBackend.OpenSqlite(databasePath);
            var mark = ReadMark();
            unsent = local.Store.ReadFeedback(MaxPerRound)
                .Where(f => mark is not { } m || f.ReceivedAt.ToUnixTimeMilliseconds() > m.At || (f.ReceivedAt.ToUnixTimeMilliseconds() == m.At && f.Id > m.Id))
                .OrderBy(f => f.ReceivedAt).ThenBy(f => f.Id)
                .ToList();
        }
        catch (Exception e) when (e is BackendStoreException or IOException or UnauthorizedAccessException)
        {
            return OnlineOutcome<(int, string?)>.Ok((0, $"the file {databasePath} cannot be read: {e.Message}"));
        }
        var sent = 0;
        foreach (var text in unsent)
        {
            var answer = await server.PostFeedbackAsync(text.Text).ConfigureAwait(false);
            if (!answer.Succeeded) return OnlineOutcome<(int, string?)>.Ok((sent, answer.Error!.ToReport()));
            try
            {
                Engine.IO.AtomicFile.WriteAllText(markPath, JsonSerializer.Serialize(new Mark(text.ReceivedAt.ToUnixTimeMilliseconds(), text.Id)), keepBackup: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The server has it, but it could not be marked: stop, rather than send the rest twice later.
                return OnlineOutcome<(int, string?)>.Ok((sent + 1, $"{markPath} cannot be written: {e.Message}"));
            }
            sent++;
        }
        return OnlineOutcome<(int, string?)>.Ok((sent, null));
    }

    /// <summary>The last text sent: its arrival (Unix milliseconds) and its number in the file.</summary>
    private sealed record Mark(long At, long Id);

    private Mark? ReadMark()
    {
        if (!File.Exists(markPath)) return null;
        try
        {
            return JsonSerializer.Deserialize<Mark>(File.ReadAllText(markPath));
        }
        catch (JsonException)
        {
            // A damaged mark: sending everything again is better than losing a text.
            return null;
        }
    }
}
