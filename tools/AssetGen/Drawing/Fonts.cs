/*
 * Opens three typefaces from the client's assets folder and holds them until disposal. Load is the
 * way in, as the constructor is private, and it throws when a file is absent or unreadable, so an
 * instance has all three.
 */
using Quillbeam.AssetGen.Catalog;
using SkiaSharp;

namespace Quillbeam.AssetGen.Drawing;

/// <summary>The committed DejaVu fonts, loaded from the client's assets so labels match the UI.</summary>
internal sealed class Fonts : IDisposable
{
    private Fonts(SKTypeface regular, SKTypeface bold, SKTypeface condensedBold)
    {
        Regular = regular;
        Bold = bold;
        CondensedBold = condensedBold;
    }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    public SKTypeface CondensedBold { get; }

    public static Fonts Load(string repoRoot)
    {
        SKTypeface Open(string file)
        {
            var path = Path.Combine(repoRoot, AssetCatalog.Client($"fonts/{file}"));
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"font missing: {AssetCatalog.Client($"fonts/{file}")}");
            }
            // FromFile returns null for a file it cannot read as a font; throwing here names the
            // path at once.
            return SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"not a font: {path}");
        }
        return new Fonts(Open("DejaVuSans.ttf"), Open("DejaVuSans-Bold.ttf"), Open("DejaVuSansCondensed-Bold.ttf"));
    }

    /// <summary>
    /// The instance owns the typefaces, so dispose it after the last drawing that uses them.
    /// </summary>
    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
        CondensedBold.Dispose();
    }
}
