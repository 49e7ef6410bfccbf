/*
 * Creates a uniquely named folder under the system temp path, which derived tests fill through
 * PathOf.
 */
namespace Talven.Tests.Media;

/// <summary>A folder of its own per test, removed afterwards.</summary>
public abstract class TempFolder : IDisposable
{
    protected TempFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "talven-media-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    protected string Folder { get; }

    protected string PathOf(string name) => Path.Combine(Folder, name);

    public virtual void Dispose()
    {
        // An IOException, such as a file still open, leaves the folder behind instead of failing
        // the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
