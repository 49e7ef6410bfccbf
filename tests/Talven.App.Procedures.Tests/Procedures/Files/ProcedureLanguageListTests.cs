/*
 * Checks which languages a procedure gains from the bundle folders below its data folder. PlayerOn
 * joins a viewer, a player and a loader to a procedure folder, and UpdateLanguagesIfNeeded then
 * compares the folder names with the procedure's language list. The last test reaches the same
 * result through SetupAsync in edit mode, starting without a loader. All folders live below
 * _folder, which goes when the test is disposed.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Procedures.Files;

public class ProcedureLanguageListTests : RuntimeTestBase
{
    private readonly string _folder = FileFixture.NewScratchFolder();

    /// <summary>
    /// The base is torn down first, so the scratch folder is still there while runtime objects are
    /// being released.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The caller owns the returned loader and must dispose it. Its cache lies beside the procedure
    /// folder, not within it, so it cannot be mistaken for a bundle.
    /// </summary>
    private (ProcedurePlayer Player, LocalizedLoader Loader) PlayerOn(string procedureFolder)
    {
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = so.AddComponent<ProcedurePlayer>();
        viewer.State.EditorProcedureFolder.Set(procedureFolder);
        var loader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        viewer.procedurePlayer.LocalizedLoader = loader;
        return (viewer.procedurePlayer, loader);
    }

    private static string[] Locales(Procedure p) => p.Languages.Select(l => l.Locale!).ToArray();

    [Fact]
    public void Only_common_on_disk_gives_english_and_its_folder()
    {
        string proc = Path.Combine(_folder, "proc");
        Directory.CreateDirectory(Path.Combine(proc, "data", "common"));
        var (player, loader) = PlayerOn(proc);
        using (loader)
        {
            var procedure = new Procedure();
            // "common" holds shared content and does not count as a language. With nothing else on
            // disk the list falls back to en_us, and that folder is created.
            Assert.True(ProcedureFileUtils.UpdateLanguagesIfNeeded(player, procedure));
            Assert.Equal(new[] { "en_us" }, Locales(procedure));
            Assert.True(Directory.Exists(Path.Combine(proc, "data", "en_us")));
        }
    }

    [Fact]
    public void Folder_names_add_languages_exactly_and_any_case_common_counts()
    {
        string proc = Path.Combine(_folder, "proc");
        // Needs a file system that tells names apart by case; otherwise de_de and De_de would be
        // one folder and the count of three below would fail.
        foreach (var bundle in new[] { "COMMON", "de_de", "De_de" }) Directory.CreateDirectory(Path.Combine(proc, "data", bundle));
        var (player, loader) = PlayerOn(proc);
        using (loader)
        {
            var procedure = new Procedure();
            procedure.Languages.Add(new LanguageSetting { Locale = "de_de" });
            // de_de is already listed, so only De_de is added: locales are compared exactly.
            // "COMMON" still counts as the shared bundle and adds no language.
            Assert.True(ProcedureFileUtils.UpdateLanguagesIfNeeded(player, procedure));
            Assert.Equal(new[] { "de_de", "De_de" }, Locales(procedure));
            // No "common" or "en_us" folder is made beside them.
            Assert.Equal(3, Directory.GetDirectories(Path.Combine(proc, "data")).Length);
            // The first call brought list and disk into line, so a repeat reports no change.
            Assert.False(ProcedureFileUtils.UpdateLanguagesIfNeeded(player, procedure));
        }
    }

    [Fact]
    public void An_edit_set_up_adds_the_languages_on_disk_to_a_player_without_a_loader_yet()
    {
        string proc = Path.Combine(_folder, "proc");
        foreach (var bundle in new[] { "common", "de_de" }) Directory.CreateDirectory(Path.Combine(proc, "data", bundle));
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = viewer.procedurePlayer = so.AddComponent<ProcedurePlayer>();
        viewer.State.EditorProcedureFolder.Set(proc);
        var procedure = new Procedure { InternalFormatCount = 7 };

        // No content cache: the set-up stops after the languages, which is all this looks at.
        Host.Wait(player.SetupAsync(procedure, CancellationToken.None, editMode: true));

        // A real language folder exists, so en_us is not added as a fallback here.
        Assert.Equal(new[] { "de_de" }, Locales(procedure));
        // The test made no loader itself, so it releases one only if the set-up did.
        player.LocalizedLoader?.Dispose();
    }
}
