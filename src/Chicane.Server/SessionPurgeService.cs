using Chicane.Backend;

namespace Chicane.Server;

/// <summary>
/// Deletes expired sessions at start and then every <see cref="ServerSettings.SessionPurgeInterval"/>,
/// so tickets of players who never come back do not pile up. Several instances on one database may
/// all run it: the delete is idempotent.
/// </summary>
internal sealed class SessionPurgeService(GameBackend backend, ServerSettings settings, ILogger<SessionPurgeService> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.SessionPurgeInterval);
        do
        {
            var purged = await Task.Run(backend.PurgeExpiredSessions, stoppingToken);
            if (!purged.Succeeded)
            {
                logger.LogWarning("Purging expired sessions failed: {Code}", purged.Error!.WireCode);
            }
            else if (purged.Value > 0)
            {
                logger.LogInformation("Purged {Count} expired sessions", purged.Value);
            }
        }
        while (await WaitNext(timer, stoppingToken));
    }

    private static async Task<bool> WaitNext(PeriodicTimer timer, CancellationToken token)
    {
        try
        {
            return await timer.WaitForNextTickAsync(token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
