using Microsoft.Extensions.Logging;
using Quillbeam.Server.Hosting;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Accounts;

/// <summary>
/// Guest accounts cost nothing to make, so they are not kept for ever: a guest that never finished a
/// rated game is removed once its last sign-in is <see cref="ServerSettings.UnplayedGuestDays"/> days
/// old. Runs a minute after start and then every hour; 0 days keeps every guest.
/// </summary>
internal sealed class UnplayedGuests : IDisposable
{
    private static readonly TimeSpan FirstSweep = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    private readonly IServerStore _store;
    private readonly TimeProvider _time;
    private readonly TimeSpan _keep;
    private readonly ILogger _log;
    private readonly ITimer? _timer;

    public UnplayedGuests(IServerStore store, ServerSettings settings, ILogger log)
    {
        _store = store;
        _time = settings.Time;
        _keep = TimeSpan.FromDays(settings.UnplayedGuestDays);
        _log = log;
        if (settings.UnplayedGuestDays > 0)
            _timer = _time.CreateTimer(_ => SweepQuietly(), null, FirstSweep, Every);
    }

    /// <summary>Removes the guests whose time is up; returns how many.</summary>
    public int Sweep()
    {
        if (_keep <= TimeSpan.Zero)
            return 0;
        var removed = _store.RemoveUnplayedGuests(_time.GetUtcNow() - _keep);
        if (removed > 0)
            _log.LogInformation("Removed {Count} guest accounts that never played, last seen over {Days} days ago", removed, (int)_keep.TotalDays);
        return removed;
    }

    private void SweepQuietly()
    {
        try
        {
            Sweep();
        }
        catch (Exception e)
        {
            _log.LogWarning("Removing unplayed guests failed: {Error}; tried again in an hour", e.GetType().Name);
        }
    }

    public void Dispose() => _timer?.Dispose();
}
