namespace Quillbeam.EndToEnd.Tests.Driving;

/// <summary>
/// The README's pictures come from the real window: with QUILLBEAM_README_SHOTS=1 the tests copy
/// the screenshots named here into docs/ (see make-readme-shots.sh beside the tests).
/// </summary>
public static class ReadmeShots
{
    public static bool Wanted => Environment.GetEnvironmentVariable("QUILLBEAM_README_SHOTS") == "1";

    public static void Keep(Shot shot, string docsName)
    {
        if (!Wanted) return;
        var docs = Path.Combine(RepoPaths.Root, "docs");
        Directory.CreateDirectory(docs);
        File.Copy(shot.Path, Path.Combine(docs, docsName), overwrite: true);
    }
}
