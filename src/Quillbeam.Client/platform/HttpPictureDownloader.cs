/*
 * Turns a web address into a decoded picture or an error text, handed to one callback. Download
 * checks the address, then a pool task gets the bytes from Fetch and passes them to
 * PictureDecoder. A refused address, a caught failure and a success all leave through the same
 * queue.
 */
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Platform;

/// <summary>
/// Downloads pictures in the background and decodes them there; the result is posted to the
/// frame loop. The caller checks that its target still exists when the result arrives.
/// </summary>
public sealed class HttpPictureDownloader : IPictureDownloader
{
    private const long MaxBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private readonly MainThreadQueue _queue;

    public HttpPictureDownloader(MainThreadQueue queue) => _queue = queue;

    public void Download(string url, Action<Picture?, string?> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _queue.Post(() => done(null, "not an http or https address"));
            return;
        }
        _ = Task.Run(async () =>
        {
            Picture? picture = null;
            string? error = null;
            try
            {
                var bytes = await Fetch(uri);
                picture = PictureDecoder.Decode(url, bytes);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or IOException)
            {
                // A non-success status arrives as HttpRequestException, an HttpClient timeout as
                // TaskCanceledException; picture is still null here.
                error = e.Message;
            }
            _queue.Post(() => done(picture, error));
        });
    }

    private static async Task<byte[]> Fetch(Uri uri)
    {
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        // A missing Content-Length is null and compares false, so the loop below must count too.
        if (response.Content.Headers.ContentLength > MaxBytes) throw new InvalidDataException("picture is too large");
        await using var body = await response.Content.ReadAsStreamAsync();
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk)) > 0)
        {
            // Tested before writing, so the buffer never exceeds 8,388,608 bytes; exactly that
            // many still passes.
            if (buffer.Length + read > MaxBytes) throw new InvalidDataException("picture is too large");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
