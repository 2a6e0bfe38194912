using Quillbeam.AssetGen.Drawing;

namespace Quillbeam.AssetGen.Output;

/// <summary>
/// Writes generated files under the repository root and remembers what it wrote,
/// so the run can be compared with the catalog afterwards.
/// </summary>
internal sealed class AssetOutput(string repoRoot)
{
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    public IReadOnlySet<string> Written => _written;

    public string RepoRoot { get; } = repoRoot;

    public void Picture(string relativePath, PictureCanvas picture) =>
        Write(relativePath, PngWriter.Encode(picture.Width, picture.Height, picture.ToRgba()));

    public void Sound(string relativePath, float[] samples) => Write(relativePath, WavWriter.Encode(samples));

    public void Write(string relativePath, byte[] bytes)
    {
        if (!_written.Add(relativePath))
        {
            throw new InvalidOperationException($"written twice: {relativePath}");
        }
        var full = Path.Combine(RepoRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Leave an unchanged file alone so a regeneration does not touch timestamps.
        if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        File.WriteAllBytes(full, bytes);
    }
}
