using System.Globalization;
using Microsoft.Extensions.Logging;
using Quillbeam.Server.Game;
using Quillbeam.Server.Storage;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// A finished game between two accounts, on whichever node hosted it: both ratings into the shared
/// store, then the ranking cache and both players' connections (wherever they are) are told.
/// </summary>
internal sealed class ClusterResults(IServerStore store, Orleans.IGrainFactory grains, ILogger log) : IGameResults
{
    public void RecordRated(IGamePlayer a, IGamePlayer b, double scoreA)
    {
        if (!long.TryParse(a.AccountKey, NumberStyles.None, CultureInfo.InvariantCulture, out var keyA)
            || !long.TryParse(b.AccountKey, NumberStyles.None, CultureInfo.InvariantCulture, out var keyB) || keyA == keyB)
        {
            log.LogWarning("A rated game between accounts that are not two stored ones was not recorded");
            return;
        }
        if (store.RecordRatedGame(keyA, keyB, scoreA) is null)
            return;
        _ = grains.GetGrain<IRankingGrain>(0).Invalidate();
        _ = grains.GetGrain<IPlayerGrain>(a.AccountKey).AccountChanged();
        _ = grains.GetGrain<IPlayerGrain>(b.AccountKey).AccountChanged();
    }
}
