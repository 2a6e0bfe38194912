using System.Collections.Concurrent;
using System.Diagnostics;
using Prometheus;

namespace Quillbeam.Server.Metrics;

/// <summary>
/// What this node tells its monitoring at /metrics, in Prometheus' text form: its connections, the
/// signed-in players on it, the games it hosts, how long requests take (per request code) and its
/// memory. Each server has its own registry, so several servers in one process (tests, the client's
/// embedded one) never mix their figures.
/// </summary>
internal sealed class ServerMetrics
{
    private readonly Histogram _requests;
    // One child per request code, found without the registry's label look-up on every answer.
    private readonly ConcurrentDictionary<string, Histogram.Child> _requestsByCode = new(StringComparer.Ordinal);
    private readonly Gauge _games;

    public ServerMetrics()
    {
        Registry = Prometheus.Metrics.NewCustomRegistry();
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateHistogram("quillbeam_request_duration_seconds",
            "Time from a request's arrival to its answer (for the game codes, to the moment the game took it), by request code.",
            ["code"], new HistogramConfiguration
            {
                // Fine below 20 ms, where the targets are, coarse above.
                Buckets = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
                // The server traces nothing, so an exemplar (a trace id beside a bucket) would always be empty;
                // looking for one cost every answer a search of the current activity.
                ExemplarBehavior = ExemplarBehavior.NoExemplars(),
            });
        _games = factory.CreateGauge("quillbeam_games", "Games running on this node (their state lives here).");
        var connections = factory.CreateGauge("quillbeam_connections", "Open Socket.IO connections on this node.");
        var players = factory.CreateGauge("quillbeam_players_online", "Signed-in, verified players, counted once each, on this node.");
        var workingSet = factory.CreateGauge("quillbeam_process_working_set_bytes", "Memory of the server process in RAM.");
        var heap = factory.CreateGauge("quillbeam_managed_heap_bytes", "Bytes on the managed heap after the last collection.");
        Registry.AddBeforeCollectCallback(() =>
        {
            connections.Set(ConnectionCount?.Invoke() ?? 0);
            players.Set(PlayerCount?.Invoke() ?? 0);
            using var self = Process.GetCurrentProcess();
            workingSet.Set(self.WorkingSet64);
            heap.Set(GC.GetGCMemoryInfo().HeapSizeBytes);
        });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>Read at each scrape.</summary>
    public Func<int>? ConnectionCount { get; set; }

    /// <summary>Read at each scrape.</summary>
    public Func<int>? PlayerCount { get; set; }

    public double RunningGames => _games.Value;

    public void GameStarted() => _games.Inc();

    public void GameEnded() => _games.Dec();

    /// <summary>Only codes the router knows come here, so the label set stays small.</summary>
    public void RequestDone(string code, TimeSpan took) =>
        _requestsByCode.GetOrAdd(code, static (c, requests) => requests.WithLabels(c), _requests).Observe(took.TotalSeconds);
}
