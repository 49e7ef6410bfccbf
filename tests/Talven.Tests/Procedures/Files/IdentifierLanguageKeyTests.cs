/*
 * Exercises the localized loader with real files in a scratch folder, once together with the
 * identifier registry and once alone. The first test loads a bundle, registers two steps with the
 * same key and checks that text and voice follow the renamed step. The second checks how a
 * language code is normalised and which analytics event it queues.
 */
using Talven.Backend.Analytics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Procedures.Files;

/// <summary>The identifier registry and the language bundles of one player working together.</summary>
public class IdentifierLanguageKeyTests : BackendTestBase
{
    private readonly string _folder = FileFixture.NewScratchFolder();

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_collision_repaired_in_the_editor_copies_the_speech_and_voice_of_the_old_key()
    {
        string data = Path.Combine(_folder, "proc", "data");
        FileFixture.Touch(Path.Combine(data, "en_us"), "en_us.tvqv", "{\"3\":\"Open the valve\"}");
        // The voice clip is tied to its step by file name alone, so key 3 appears both here and in
        // the bundle's JSON.
        FileFixture.Touch(Path.Combine(data, "en_us"), "Voice/3.ogg", "clip");
        Directory.CreateDirectory(Path.Combine(data, "common"));
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = viewer.procedurePlayer = so.AddComponent<ProcedurePlayer>();
        viewer.State.ProcedureViewer.Set(viewer);
        viewer.State.EditorProcedureFolder.Set(Path.Combine(_folder, "proc"));
        using var loader = player.LocalizedLoader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        loader.SetLanguage("en_us");
        // The bundles have to be loaded before the identifiers are registered, since the repair
        // copies entries inside them.
        Assert.True(Host.Wait(loader.LoadLocalizedModules(true)).Success);
        // Both steps carry ID 3, which forces the collision; this one is kept in a variable
        // because it comes later in the group and is the one to be renamed.
        var second = new Step { ID = "3" };
        var procedure = new Procedure { ID = "p", StepGroups = { new StepGroup { Steps = { new Step { ID = "3" }, second } } } };
        player.CurrentProcedure = procedure;
        player.IDSet = new ProcedureIDSet(procedure, player);

        player.IDSet.RegisterAllIds(procedure, true);

        // The UID carries a prefix that bundle keys and voice file names lack, so it is removed
        // before the lookups.
        string newKey = ProcedureIDSet.RemovePrefix(second.UID)!;
        Assert.NotEqual("3", newKey);
        var language = loader.GetBundle("en_us")!.LanguageData!;
        Assert.Equal("Open the valve", language.GetXMLTextForKey(newKey));
        // The old key must still resolve, because the other step keeps using it: the entry is
        // copied, not moved.
        Assert.Equal("Open the valve", language.GetXMLTextForKey("3"));
        Assert.Equal("clip", File.ReadAllText(Path.Combine(data, "en_us", "Voice", newKey + ".ogg")));
    }

    [Fact]
    public void Setting_the_language_lower_cases_it_and_reports_the_code_as_given()
    {
        var state = new ProcedureViewerState();
        state.Publish(false);
        using var loader = new LocalizedLoader(state, Path.Combine(_folder, "cache"));

        loader.SetLanguage("DE_de");
        Assert.Equal("de_de", loader.CurrentLanguage);
        var sent = QueuedEvents.OfType<CustomAnalyticsEvent>().Where(e => e.CustomEntries!.ContainsKey("ProcedureLanguageSet")).ToList();
        var entry = Assert.Single(sent);
        Assert.Equal("DE_de", ((Dictionary<string, object?>)entry.CustomEntries!["ProcedureLanguageSet"]!)["Language"]);

        loader.SetLanguage(null);
        Assert.Equal("en_us", loader.CurrentLanguage);
        // The count is still one after the second call, so falling back to en_us on null queued no
        // further event.
        Assert.Single(QueuedEvents.OfType<CustomAnalyticsEvent>(), e => e.CustomEntries!.ContainsKey("ProcedureLanguageSet"));
    }
}
