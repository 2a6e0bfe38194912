using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// One simulated player of the singletons' load on a raw WebSocket: signs in as a guest, then asks
/// one kind of request over and over, each timed from its send to its "res" of the same code (a
/// refusal counts as answered: it went the same way). Answers are recognised by their fixed
/// beginning, as <see cref="LoadClient"/> does, so the generator's garbage stays small.
/// </summary>
internal sealed class MixedClient(Uri address)
{
    private static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly SemaphoreSlim _answered = new(0, int.MaxValue);
    private byte[] _expected = [];
    private volatile bool _waiting;

    /// <summary>Whether the last answer said "waiting" (a "QV" queued, not paired).</summary>
    public bool AnsweredWaiting => _waiting;
    private byte[] _frame = new byte[16 * 1024];

    /// <summary>Joins "/" and signs up as a guest; the sign-up's round trip, or null when it failed.</summary>
    public async Task<TimeSpan?> ConnectAndSignInAsync(CancellationToken cancel)
    {
        try
        {
            _socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await _socket.ConnectAsync(address, cancel);
            if (await ReceiveTextAsync(cancel) is not ['0', ..])
                return null;
            await SendBytesAsync("40"u8.ToArray(), cancel);
            if (await ReceiveTextAsync(cancel) is not ['4', '0', ..])
                return null;
            _ = Task.Run(() => ReceiveLoopAsync(cancel), CancellationToken.None);
            return await AskAsync("SP", new JsonObject
            {
                ["en"] = "SP", ["name"] = "Guest", ["email"] = "", ["loginType"] = "guest",
                ["socialId"] = "", ["pp"] = "", ["password"] = "",
            }, cancel);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>The round trip of one request, or null on a time-out or a broken link.</summary>
    public async Task<TimeSpan?> AskAsync(string en, JsonObject? data, CancellationToken cancel)
    {
        Volatile.Write(ref _expected, Encoding.UTF8.GetBytes($"42[\"res\",{{\"en\":\"{en}\","));
        // A push of the same code that came after an earlier answer (a pairing's "QV") is not this answer.
        while (_answered.Wait(0))
        {
        }
        var frame = Encoding.UTF8.GetBytes("42" + new JsonArray("req", new JsonObject { ["en"] = en, ["data"] = data ?? new JsonObject() }).ToJsonString());
        var started = Stopwatch.GetTimestamp();
        try
        {
            await SendBytesAsync(frame, cancel);
            return await _answered.WaitAsync(AnswerPatience, cancel) ? Stopwatch.GetElapsedTime(started) : null;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            return null;
        }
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

    private async Task ReceiveLoopAsync(CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var length = await ReceiveFrameAsync(cancel);
                if (length < 0)
                    return;
                var frame = _frame.AsSpan(0, length);
                if (frame.SequenceEqual("2"u8))
                {
                    await SendBytesAsync("3"u8.ToArray(), cancel);
                    continue;
                }
                if (frame.StartsWith(Volatile.Read(ref _expected)))
                {
                    _waiting = frame.IndexOf("\"status\":\"waiting\""u8) >= 0;
                    _answered.Release();
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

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

    private async Task<string?> ReceiveTextAsync(CancellationToken cancel)
    {
        var length = await ReceiveFrameAsync(cancel);
        return length < 0 ? null : Encoding.UTF8.GetString(_frame, 0, length);
    }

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
}
