using System.Security.Cryptography;

namespace Quillbeam.Server.Accounts;

/// <summary>
/// The key of the one-time codes' hashes, in a file of its own beside the database and readable by
/// the server's user only, made on first start. Without it a stolen code hash is worthless: a
/// 6-digit code cannot be found by trying a million codes against the hash alone.
/// </summary>
internal static class CodeKey
{
    public const string FileName = "code-hash.key";
    private const int Bytes = 32;

    public static byte[] LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            var key = RandomNumberGenerator.GetBytes(Bytes);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var file = new FileStream(path, options))
                {
                    file.Write(key);
                    file.Flush(flushToDisk: true);
                }
                return key;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server on the same folder made it first: use that one.
            }
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var stored = File.ReadAllBytes(path);
        if (stored.Length != Bytes)
            throw new InvalidOperationException($"The code key {path} is damaged ({stored.Length} bytes, expected {Bytes}); remove it to make a new one (codes sent until now stop working).");
        return stored;
    }
}
