/*
 * Checks the static credential store through the file it keeps under the application's data
 * folder. Tests write with Set, call Reload, and read back with Get, so that the answer has to
 * come from disk. Others put the folder or the file into a bad state first and check that the next
 * write repairs it.
 */
using Talven.Engine;
using Talven.Platform.Credentials;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Platform.Credentials;

public class CredentialStoreTests : RuntimeTestBase
{
    [Fact]
    public void ValuesSurviveAReloadAndDeletingRemovesThem()
    {
        CredentialStore.Set("RefreshTokenA", "secret-1");
        CredentialStore.Set("RefreshTokenB", "secret-2");
        // Without the reload, Get could answer from memory and would say nothing about the file.
        CredentialStore.Reload();
        Assert.Equal("secret-1", CredentialStore.Get("RefreshTokenA"));
        // This Set is the deletion: after the reload Get gives null for this key and the other key
        // keeps its value.
        CredentialStore.Set("RefreshTokenA", "");
        CredentialStore.Reload();
        Assert.Null(CredentialStore.Get("RefreshTokenA"));
        Assert.Equal("secret-2", CredentialStore.Get("RefreshTokenB"));
        // A finished write must leave no temporary file beside the store.
        Assert.False(File.Exists(CredentialStore.FilePath + ".tmp"));
    }

    [Fact]
    public void TheFileAndItsFolderAreOwnerOnly()
    {
        // Unix file modes are not supported on Windows, so the test ends there and counts as
        // passed.
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.GetDirectoryName(CredentialStore.FilePath)!;
        // A folder left open by an earlier run is tightened on the next write.
        Directory.CreateDirectory(folder);
        // The bits are 755: full access for the owner, read and enter for everyone else. The write
        // must bring the folder to 700 and the file to 600.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        CredentialStore.Set("k", "v");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredentialStore.FilePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage that is not a store")]
    [InlineData("TVCRED0\n{not json")]
    [InlineData("TVCRED1\nsomething encrypted elsewhere")]
    public void ADamagedFileIsLoggedAndReadsAsEmptyAndTheNextWriteReplacesIt(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CredentialStore.FilePath)!);
        // Written past the store and before the first Get, so that Get is what meets the damage. A
        // familiar first line does not help when the rest cannot be read.
        File.WriteAllText(CredentialStore.FilePath, content);
        Assert.Null(CredentialStore.Get("RefreshToken"));
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[Credentials] The credential store"));
        CredentialStore.Set("RefreshToken", "fresh");
        // Reloading shows that the replacement on disk is readable, not just the value in memory.
        CredentialStore.Reload();
        Assert.Equal("fresh", CredentialStore.Get("RefreshToken"));
    }

    [Fact]
    public void AnotherDataFolderHasItsOwnStore()
    {
        CredentialStore.Set("k", "first");
        // The path changes with no Reload, so Get itself must notice that it now belongs to
        // another folder.
        Application.PersistentDataPath = Path.Combine(Host.DataFolder, "other");
        Assert.Null(CredentialStore.Get("k"));
    }
}
