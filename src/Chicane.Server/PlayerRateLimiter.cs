using System.Globalization;
using System.Threading.RateLimiting;

namespace Chicane.Server;

/// <summary>
/// The limit on writes per player. It is keyed by the player the ticket belongs to, not by the ticket,
/// so logging in again for a fresh ticket does not start a fresh window. Held in this process's
/// memory: with several instances each counts its own share.
/// </summary>
internal sealed class PlayerRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string>? limiter;

    public PlayerRateLimiter(ServerSettings settings)
    {
        if (settings.PerTicketPermits <= 0)
        {
            return;
        }
        limiter = PartitionedRateLimiter.Create<string, string>(playerId =>
            RateLimitPartition.GetFixedWindowLimiter(playerId, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.PerTicketPermits,
                Window = settings.RateWindow,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Takes one permit for the player; null when granted, otherwise the 429 to send (with Retry-After).</summary>
    public IResult? TryAcquire(HttpContext context, string playerId)
    {
        if (limiter is null)
        {
            return null;
        }
        using var lease = limiter.AttemptAcquire(playerId);
        if (lease.IsAcquired)
        {
            return null;
        }
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
        {
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }
        return Http.Error(StatusCodes.Status429TooManyRequests, "rate_limited");
    }

    public void Dispose() => limiter?.Dispose();
}
