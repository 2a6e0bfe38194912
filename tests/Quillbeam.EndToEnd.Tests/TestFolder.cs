/*
 * Gives a test its own uniquely named directory, which is removed on disposal.
 */
namespace Quillbeam.EndToEnd.Tests;

/// <summary>A fresh folder under the system's temporary folder, deleted when the test ends.</summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder(string prefix = "quillbeam-e2e")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only joins the path; the subfolder is not created.
    /// </summary>
    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use or a denied deletion leaves the folder behind without failing the
        // test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
