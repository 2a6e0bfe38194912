/*
 * Runs the picture downloader against a small HTTP server on the loopback address. The constructor
 * starts the server, Serve answers in the background until Dispose closes the listener, and Fetch
 * turns the callback into a return value by draining the queue on the test's own thread. The last
 * test uses a fake downloader instead and needs no network.
 */
using System.Net;
using System.Net.Sockets;
using Quillbeam.Client.Platform;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Platform;

public sealed class HttpPictureDownloaderTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly byte[] _png = PngWriter.Rgba(2, 2, (_, _) => (9, 8, 7, 255));

    public HttpPictureDownloaderTests()
    {
        // The listener's prefix needs a definite port, so binding to port 0 lets the system pick a
        // free one. The probe must be stopped before the listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            // Closing the listener makes the pending wait throw, which is how this loop ends.
            try { c = await _listener.GetContextAsync(); } catch (Exception) { return; }
            var body = c.Request.Url!.AbsolutePath switch
            {
                "/p.png" => _png,
                "/page.html" => "<html></html>"u8.ToArray(),
                _ => null,
            };
            c.Response.StatusCode = body == null ? 404 : 200;
            if (body != null) await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        }
    }

    /// <summary>
    /// Waits up to ten seconds for the callback and notes the thread it ran on.
    /// </summary>
    private static (Picture? Picture, string? Error, int Thread) Fetch(string url)
    {
        var queue = new MainThreadQueue();
        (Picture?, string?, int)? result = null;
        new HttpPictureDownloader(queue).Download(url, (p, e) => result = (p, e, Environment.CurrentManagedThreadId));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (result == null && DateTime.UtcNow < deadline)
        {
            // The callback runs inside Drain, so without this call no result would arrive.
            // Rethrowing lets a failure in the callback fail the test.
            queue.Drain(e => throw e);
            Thread.Sleep(5);
        }
        return result ?? throw new TimeoutException("no download result within 10 s");
    }

    [Fact]
    public void APictureArrivesDecodedOnTheThreadThatDrainsTheQueue()
    {
        var (picture, error, thread) = Fetch(_base + "p.png");
        Assert.Null(error);
        Assert.Equal((2, 2), (picture!.Width, picture.Height));
        Assert.Equal(new byte[] { 9, 8, 7, 255 }, picture.Rgba![..4]);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// The first path is answered with 404; the second with 200, but its body is no picture and
    /// fails in decoding.
    /// </summary>
    [Theory]
    [InlineData("missing.png")]
    [InlineData("page.html")]
    public void AFailedDownloadReportsAnError(string path)
    {
        var (picture, error, _) = Fetch(_base + path);
        Assert.Null(picture);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void OnlyWebAddressesAreFetched()
    {
        // The refusal comes through the same callback as other errors, so a caller needs no
        // separate handling.
        var (picture, error, _) = Fetch("file:///etc/hostname");
        Assert.Null(picture);
        Assert.Contains("http", error);
    }

    [Fact]
    public void AResultForADestroyedElementIsDropped()
    {
        var fake = new Harness.FakeDownloader();
        var gone = new ImageNode("old_row");
        var alive = new ImageNode("new_row");
        var shown = new List<string>();
        fake.DownloadInto("http://site.test/a.png", gone, _ => shown.Add("old_row"));
        fake.DownloadInto("http://site.test/b.png", alive, _ => shown.Add("new_row"));
        // Destroyed while its download is still pending; CompleteAll then finishes both, and only
        // the living element's callback may run.
        gone.Destroy();
        fake.CompleteAll();
        Assert.Equal(new[] { "new_row" }, shown);
    }

    public void Dispose() => _listener.Close();
}
