using Quillbeam.AssetGen;
using Quillbeam.AssetGen.Catalog;
using Quillbeam.AssetGen.Output;
using Quillbeam.AssetGen.Board;
using Quillbeam.AssetGen.Fx;
using Quillbeam.AssetGen.Pieces;
using Quillbeam.AssetGen.Sound;
using Quillbeam.AssetGen.Ui;

// Regenerates every picture and sound of the game into the client's assets folder
// (and the server's default avatar), then verifies the result against the catalog.
// With --check it only verifies what is on disk.
var root = RepoRoot.Find();
var checkOnly = args.Contains("--check");
var unknown = args.Where(a => a != "--check").ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown option: {string.Join(' ', unknown)}\nusage: AssetGen [--check]");
    return 2;
}

if (!checkOnly)
{
    var output = new AssetOutput(root);
    using var fonts = Quillbeam.AssetGen.Drawing.Fonts.Load(root);
    PiecePictures.Write(output, fonts);
    BoardPictures.Write(output);
    BlastPictures.Write(output);
    ArrowPictures.Write(output);
    TintablePictures.Write(output);
    BrandPictures.Write(output, fonts);
    IconPictures.Write(output, fonts);
    SoundClips.Write(output);

    var expectedGenerated = AssetCatalog.All.Where(a => a.Kind != AssetKind.File).Select(a => a.Path).ToHashSet();
    var notInCatalog = output.Written.Where(p => !expectedGenerated.Contains(p)).ToList();
    foreach (var path in notInCatalog)
    {
        Console.Error.WriteLine($"generated but not in the catalog: {path}");
    }
    if (notInCatalog.Count > 0)
    {
        return 1;
    }
    Console.WriteLine($"wrote {output.Written.Count} files");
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
