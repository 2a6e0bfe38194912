/*
 * Compares the catalog with the disk in two passes and returns the problems as text, where an
 * empty list means everything matched. The first pass goes from catalog to disk and reads each
 * file's header; the second goes from disk to catalog and finds extra files. Pictures and sounds
 * are judged by fixed header offsets, without decoding their content.
 */
using System.Buffers.Binary;

namespace Quillbeam.AssetGen.Catalog;

/// <summary>
/// Verifies the files on disk against the catalog: present, the right size and
/// format, and nothing unexpected left in the assets folder.
/// </summary>
internal static class AssetCheck
{
    public static List<string> Run(string repoRoot)
    {
        var problems = new List<string>();
        foreach (var asset in AssetCatalog.All)
        {
            var full = Path.Combine(repoRoot, asset.Path);
            if (!File.Exists(full))
            {
                problems.Add($"missing: {asset.Path}");
                // A missing file gets one entry, and the run goes on so that one call reports all
                // problems.
                continue;
            }
            var bytes = File.ReadAllBytes(full);
            var problem = asset.Kind switch
            {
                AssetKind.Picture => CheckPng(bytes, asset),
                AssetKind.Sound => CheckWav(bytes, asset),
                _ => bytes.Length == 0 ? "empty file" : null,
            };
            if (problem is not null)
            {
                problems.Add($"{asset.Path}: {problem}");
            }
        }

        // Ordinal comparison makes case count: a file named Board.png is reported as unexpected
        // even where the file system treats it as board.png.
        var expected = AssetCatalog.All.Select(a => a.Path).ToHashSet(StringComparer.Ordinal);
        var assetsRoot = Path.Combine(repoRoot, AssetCatalog.ClientAssets);
        if (Directory.Exists(assetsRoot))
        {
            foreach (var file in Directory.EnumerateFiles(assetsRoot, "*", SearchOption.AllDirectories))
            {
                // Catalog paths use forward slashes, so Windows separators are converted before
                // the lookup.
                var relative = Path.GetRelativePath(repoRoot, file).Replace('\\', '/');
                if (!expected.Contains(relative))
                {
                    problems.Add($"unexpected file: {relative}");
                }
            }
        }
        return problems;
    }

    private static string? CheckPng(byte[] bytes, ExpectedAsset asset)
    {
        // 33 bytes cover the 8-byte signature and the whole 25-byte IHDR chunk, so the fixed
        // offsets read below stay in range.
        if (bytes.Length < 33 || bytes[0] != 137 || bytes[1] != (byte)'P' || bytes[12] != (byte)'I' || bytes[13] != (byte)'H')
        {
            return "not a PNG file";
        }
        // PNG stores integers big-endian; in IHDR the width starts at byte 16 and the height at
        // 20.
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        if (width != asset.Width || height != asset.Height)
        {
            return $"is {width}x{height}, expected {asset.Width}x{asset.Height}";
        }
        // Byte 25 is the colour type, where 6 means truecolour with alpha. An opaque picture saved
        // as plain RGB fails too.
        return bytes[25] == 6 ? null : "not RGBA";
    }

    private static string? CheckWav(byte[] bytes, ExpectedAsset asset)
    {
        // 44 bytes is the header of a plain PCM file, with the fmt chunk first and the data chunk
        // right after it; the offsets below rely on that layout.
        if (bytes.Length < 44 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return "not a WAV file";
        }
        var s = bytes.AsSpan();
        var format = BinaryPrimitives.ReadInt16LittleEndian(s[20..]);
        var channels = BinaryPrimitives.ReadInt16LittleEndian(s[22..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(s[34..]);
        if (format != 1 || channels != 1 || rate != 44100 || bits != 16)
        {
            return $"format {format}, {channels} channel(s), {rate} Hz, {bits} bit; expected PCM mono 44100 Hz 16 bit";
        }
        // Data bytes over 2 bytes per sample over the rate: 132300 / 2 / 44100 = 1.5 s. The format
        // check above has already fixed mono, 16 bit and a non-zero rate.
        var seconds = BinaryPrimitives.ReadInt32LittleEndian(s[40..]) / 2.0 / rate;
        if (seconds <= 0 || seconds > asset.MaxSeconds)
        {
            return $"lasts {seconds:0.00} s, allowed up to {asset.MaxSeconds:0.0} s";
        }
        return null;
    }
}
