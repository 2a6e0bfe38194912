/*
 * Loads the embedded site files into memory once, in the constructor, and answers lookups from
 * that dictionary, so a request path is compared with known names and does not reach the file
 * system. The dictionary is not changed after construction.
 */
using System.Reflection;

namespace Quillbeam.Server.Web;

/// <summary>
/// The web site's files, built into the assembly from wwwroot/ (so a server embedded in another
/// program serves them too). Paths are relative, e.g. "image/avatar/default_avatar.png".
/// </summary>
internal sealed class SiteFiles
{
    public const string DefaultAvatar = "image/avatar/default_avatar.png";
    private const string Prefix = "site/";

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public SiteFiles()
    {
        var assembly = typeof(SiteFiles).Assembly;
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal))
                continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // The key is the resource name without the prefix: "site/index.html" is found as
            // "index.html".
            _files[name[Prefix.Length..]] = copy.ToArray();
        }
    }

    public bool TryGet(string path, out byte[] content, out string contentType)
    {
        // The type comes from the extension alone and is set even when the lookup fails; content
        // is then null. On success content is the stored array itself, so callers must not write
        // to it.
        contentType = ContentType(path);
        return _files.TryGetValue(path, out content!);
    }

    public IEnumerable<string> Paths => _files.Keys;

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".html" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".svg" => "image/svg+xml",
        ".ico" => "image/x-icon",
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };
}
