/*
 * Locates test input files under the test program's output folder and creates temporary folders
 * and files for tests to work on.
 */
namespace Talven.Tests.Procedures.Files;

/// <summary>The small hand-written files beside these tests, and a scratch folder per test.</summary>
internal static class FileFixture
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Procedures", "Files", "Fixtures", name);

    public static string Text(string name) => File.ReadAllText(PathOf(name));

    /// <summary>
    /// The random name keeps tests that run side by side apart. The caller owns the folder and has
    /// to delete it.
    /// </summary>
    public static string NewScratchFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "talven-procfiles-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Takes forward slashes on any platform and creates missing parents: "a/b.txt" makes "a"
    /// first. An existing file is overwritten.
    /// </summary>
    public static string Touch(string folder, string relative, string content = "x")
    {
        string path = Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }
}
