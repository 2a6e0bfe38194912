using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// One simulated player on a raw WebSocket: joins "/", answers pings, signs in as a guest, then sends
/// "RANKING" once a second and times each answer; or, as a spectator, sends "WATCH" and counts what
/// the game then pushes.
/// </summary>
internal sealed class LoadClient(Uri address, LoadResults results)
{
    private static readonly byte[] Pong = "3"u8.ToArray();
    private static readonly byte[] RankingRequest = "42[\"req\",{\"en\":\"RANKING\",\"data\":{\"data\":\"\"}}]"u8.ToArray();
    private static readonly byte[] SignUpAnswer = "42[\"res\",{\"en\":\"SP\",\"status\":\""u8.ToArray();
    private static readonly byte[] RankingAnswer = "42[\"res\",{\"en\":\"RANKING\",\"status\":\""u8.ToArray();
    private static readonly byte[] WatchAnswer = "42[\"res\",{\"en\":\"WATCH\",\"status\":\""u8.ToArray();
    private static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly SemaphoreSlim _answered = new(0, int.MaxValue);
    private string _waitingFor = "";
    private long _pushes;
    private volatile bool _lastRefused;

    /// <summary>The pushes heard that answered nothing asked (as a spectator: the game's "TT", "ST", "WD").</summary>
    public long Pushes => Interlocked.Read(ref _pushes);

    public async Task<bool> ConnectAndSignInAsync(CancellationToken cancel)
    {
        try
        {
            if (!await JoinAsync(cancel))
                return false;
            var guest = new JsonObject
            {
                ["en"] = "SP", ["name"] = "Guest", ["email"] = "", ["loginType"] = "guest",
                ["socialId"] = "", ["pp"] = "", ["password"] = "",
            };
            return await AskAsync("SP", guest, cancel) is not null;
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Joins "/" and asks one "RANKING", without signing in; false when no answer came.</summary>
    public async Task<bool> ConnectAndAskAsync(CancellationToken cancel)
    {
        try
        {
            return await JoinAsync(cancel) && await AskAsync("RANKING", null, cancel) is not null;
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<bool> JoinAsync(CancellationToken cancel)
    {
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await _socket.ConnectAsync(address, cancel);
        var open = await ReceiveAsync(cancel);
        if (open is null || open[0] != '0')
            return false;
        await SendAsync("40", cancel);
        var joined = await ReceiveAsync(cancel);
        if (joined is null || !joined.StartsWith("40", StringComparison.Ordinal))
            return false;
        _ = Task.Run(() => ReceiveLoopAsync(cancel), CancellationToken.None);
        return true;
    }

    /// <summary>"WATCH" of the game; false when it was refused or not answered.</summary>
    public async Task<bool> WatchAsync(string gameId, CancellationToken cancel)
    {
        return await AskAsync("WATCH", new JsonObject { ["gameId"] = gameId }, cancel) is not null && !_lastRefused;
    }

    /// <summary>
    /// One "RANKING" a second until the end, the first one after a random part of a second; answers
    /// before <paramref name="countFrom"/> (the warm-up) are not counted.
    /// </summary>
    public async Task RunAsync(DateTime countFrom, DateTime until, CancellationToken cancel)
    {
        await Task.Delay(Random.Shared.Next(1000), cancel);
        var next = Stopwatch.GetTimestamp();
        while (DateTime.UtcNow < until && !cancel.IsCancellationRequested)
        {
            var started = Stopwatch.GetTimestamp();
            var answer = await AskAsync("RANKING", null, cancel);
            var counted = DateTime.UtcNow >= countFrom;
            if (answer is null)
                results.Error();
            else if (counted)
                results.Answer(Stopwatch.GetElapsedTime(started));
            next += Stopwatch.Frequency;
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait, cancel);
        }
    }

    /// <summary>"RANKING" again as soon as each answer is in, until <paramref name="until"/>; the count of answers.</summary>
    public async Task<int> RunBackToBackAsync(DateTime until)
    {
        var answers = 0;
        while (DateTime.UtcNow < until)
        {
            if (await AskAsync("RANKING", null, CancellationToken.None) is null)
            {
                results.Error();
                break;
            }
            answers++;
        }
        return answers;
    }

    public async Task CloseAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        _socket.Abort();
        _socket.Dispose();
    }

    /// <summary>The answer's status, or null on a refusal, a time-out or a broken link.</summary>
    private async Task<string?> AskAsync(string en, JsonObject? data, CancellationToken cancel)
    {
        Volatile.Write(ref _waitingFor, en);
        var frame = data is null
            ? RankingRequest
            : Encoding.UTF8.GetBytes("42" + new JsonArray("req", new JsonObject { ["en"] = en, ["data"] = data }).ToJsonString());
        try
        {
            await SendBytesAsync(frame, cancel);
            return await _answered.WaitAsync(AnswerPatience, cancel) ? "1" : null;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            return null;
        }
    }

    // The load generator shares the machine with the server: it reads answers without parsing them,
    // by their fixed beginning, so that its own garbage does not show up as the server's latency.
    private async Task ReceiveLoopAsync(CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var length = await ReceiveFrameAsync(cancel);
                if (length < 0)
                {
                    results.Dropped();
                    return;
                }
                var frame = _frame.AsSpan(0, length);
                if (frame.SequenceEqual("2"u8))
                {
                    await SendBytesAsync(Pong, cancel);
                    continue;
                }
                var prefix = Volatile.Read(ref _waitingFor) switch { "SP" => SignUpAnswer, "WATCH" => WatchAnswer, _ => RankingAnswer };
                if (!frame.StartsWith(prefix))
                {
                    Interlocked.Increment(ref _pushes); // a push such as "OP", or the watched game's
                    continue;
                }
                _lastRefused = frame.Length <= prefix.Length || frame[prefix.Length] != (byte)'1';
                if (_lastRefused)
                    results.Refused();
                _answered.Release();
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            if (!cancel.IsCancellationRequested)
                results.Dropped();
        }
    }

    private byte[] _frame = new byte[16 * 1024];

    private async Task<int> ReceiveFrameAsync(CancellationToken cancel)
    {
        var length = 0;
        while (true)
        {
            if (length == _frame.Length)
                Array.Resize(ref _frame, _frame.Length * 2);
            var result = await _socket.ReceiveAsync(_frame.AsMemory(length), cancel);
            if (result.MessageType == WebSocketMessageType.Close)
                return -1;
            length += result.Count;
            if (result.EndOfMessage)
                return length;
        }
    }

    private Task SendAsync(string frame, CancellationToken cancel) => SendBytesAsync(Encoding.UTF8.GetBytes(frame), cancel);

    private async Task SendBytesAsync(byte[] bytes, CancellationToken cancel)
    {
        await _sendLock.WaitAsync(cancel);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, cancel);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task<string?> ReceiveAsync(CancellationToken cancel)
    {
        var buffer = new byte[8192];
        using var text = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            text.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
        }
    }
}
