using Quillbeam.AssetGen;
using Quillbeam.AssetGen.Board;
using Quillbeam.AssetGen.Catalog;
using Quillbeam.AssetGen.Fx;
using Quillbeam.AssetGen.Output;
using Quillbeam.AssetGen.Pieces;
using Quillbeam.AssetGen.Sound;
using Quillbeam.AssetGen.Ui;

// Regenerates every picture and sound of the game into the client's assets folder
// (and the server's default avatar), then verifies the result against the catalog.
// With --check it only verifies what is on disk.
var checkOnly = args.Contains("--check");
var unknown = args.Where(a => a != "--check").ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown option: {string.Join(' ', unknown)}\nusage: AssetGen [--check]");
    return 2;
}

try
{
    var root = RepoRoot.Find();
    if (!checkOnly)
    {
        var written = Generate(root);
        Console.WriteLine($"wrote {written} files");
    }

    var problems = AssetCheck.Run(root);
    foreach (var problem in problems)
    {
        Console.Error.WriteLine(problem);
    }
    if (problems.Count > 0)
    {
        Console.Error.WriteLine($"asset check FAILED: {problems.Count} problem(s)");
        return 1;
    }
    Console.WriteLine($"asset check passed: {AssetCatalog.All.Count} files");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine($"asset generation FAILED: {e.Message}");
    return 1;
}

static int Generate(string root)
{
    var output = new AssetOutput(root);
    using (var fonts = Quillbeam.AssetGen.Drawing.Fonts.Load(root))
    {
        PiecePictures.Write(output, fonts);
        BoardPictures.Write(output);
        BlastPictures.Write(output);
        ArrowPictures.Write(output);
        TintablePictures.Write(output);
        BrandPictures.Write(output, fonts);
        IconPictures.Write(output, fonts);
        ScreenPictures.Write(output);
        SoundClips.Write(output);
    }

    // Every generated file must be in the catalog, or the client would never be told of it.
    var catalogued = AssetCatalog.All.Where(a => a.Kind != AssetKind.File).Select(a => a.Path).ToHashSet();
    var strays = output.Written.Where(p => !catalogued.Contains(p)).Order(StringComparer.Ordinal).ToList();
    if (strays.Count > 0)
    {
        throw new InvalidOperationException($"generated but not in the catalog: {string.Join(", ", strays)}");
    }
    return output.Written.Count;
}
