using Talven.Server.Security;
using Talven.Server.Storage;

namespace Talven.Tests.Server;

/// <summary>Key and blob folders that several server instances use at once.</summary>
public sealed class SharedFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Instances_making_the_keys_of_an_empty_folder_at_once_all_end_with_the_same_keys()
    {
        var made = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            var keys = new KeyMaterial(_folder);
            using var rsa = keys.Rsa("token-signing", "");
            return (Symmetric: Convert.ToBase64String(keys.Symmetric("url-signing", "")), Rsa: rsa.ExportRSAPublicKeyPem());
        })));

        Assert.Single(made.Select(m => m.Symmetric).Distinct());
        Assert.Single(made.Select(m => m.Rsa).Distinct());
        Assert.Equal(["token-signing.pem", "url-signing.key"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_start_removes_only_what_a_stopped_instance_left_in_the_shared_temporary_folder()
    {
        var first = new BlobStore(_folder);
        var id = BlobStore.NewId();
        string Temp(string name) => Path.Combine(first.TempFolder, name);
        File.WriteAllText(Temp("in-progress"), "another instance is writing this");
        File.WriteAllText(Temp("abandoned"), "left by a crash");
        File.SetLastWriteTimeUtc(Temp("abandoned"), DateTime.UtcNow - BlobStore.AbandonedAfter - TimeSpan.FromMinutes(1));
        // A delete under way on another instance: its parked blob must not come back.
        File.WriteAllText(Temp(id + ".deleting"), "parked");

        _ = new BlobStore(_folder);

        Assert.True(File.Exists(Temp("in-progress")));
        Assert.False(File.Exists(Temp("abandoned")));
        Assert.True(File.Exists(Temp(id + ".deleting")));
        Assert.False(first.Exists(id));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
