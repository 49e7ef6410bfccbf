using Talven.Backend.Analytics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Newtonsoft.Json;
using Talven.Tests.Backend.Http;
using Talven.Tests.Foundation;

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

    private (ProcedurePlayer Player, LocalizedLoader Loader, string Data) EditorWithLanguage(string speechKey)
    {
        string data = Path.Combine(_folder, "proc", "data");
        FileFixture.Touch(Path.Combine(data, "en_us"), "en_us.tvqv", JsonConvert.SerializeObject(new Dictionary<string, string> { [speechKey] = "Open the valve" }));
        if (ProcedurePathNames.IsSafe(speechKey)) FileFixture.Touch(Path.Combine(data, "en_us"), "Voice/" + speechKey + ".ogg", "clip");
        Directory.CreateDirectory(Path.Combine(data, "common"));
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = viewer.procedurePlayer = so.AddComponent<ProcedurePlayer>();
        viewer.State.ProcedureViewer.Set(viewer);
        viewer.State.EditorProcedureFolder.Set(Path.Combine(_folder, "proc"));
        var loader = player.LocalizedLoader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        loader.SetLanguage("en_us");
        Assert.True(Host.Wait(loader.LoadLocalizedModules(true)).Success);
        return (player, loader, data);
    }

    [Fact]
    public void A_collision_repaired_in_the_editor_copies_the_speech_and_voice_of_the_old_key()
    {
        var (player, loader, data) = EditorWithLanguage("3");
        using var owned = loader;
        var second = new Step { ID = "3" };
        var procedure = new Procedure { ID = "p", StepGroups = { new StepGroup { Steps = { new Step { ID = "3" }, second } } } };
        player.CurrentProcedure = procedure;
        player.IDSet = new ProcedureIDSet(procedure, player);

        player.IDSet.RegisterAllIds(procedure, true);

        string newKey = ProcedureIDSet.RemovePrefix(second.UID)!;
        Assert.NotEqual("3", newKey);
        var language = loader.GetBundle("en_us")!.LanguageData!;
        Assert.Equal("Open the valve", language.GetXMLTextForKey(newKey));
        Assert.Equal("Open the valve", language.GetXMLTextForKey("3"));
        Assert.Equal("clip", File.ReadAllText(Path.Combine(data, "en_us", "Voice", newKey + ".ogg")));
    }

    [Theory]
    [InlineData("Ready?")]
    [InlineData("Note: check")]
    [InlineData("a\\b")]
    [InlineData("CON")]
    public void A_shared_old_id_that_cannot_be_a_file_name_still_gives_every_object_an_id(string oldId)
    {
        var (player, loader, _) = EditorWithLanguage(oldId);
        using var owned = loader;
        using var log = new LogCapture(false);
        var steps = new[] { new Step { ID = oldId }, new Step { ID = oldId }, new Step { ID = "later" } };
        var procedure = new Procedure { ID = "p", StepGroups = { new StepGroup { Steps = steps.ToList() } } };
        player.CurrentProcedure = procedure;
        player.IDSet = new ProcedureIDSet(procedure, player);

        player.IDSet.RegisterAllIds(procedure, true);

        Assert.All(steps, step => Assert.True(ProcedureIDSet.HasPrefix(step.UID)));
        Assert.Equal(3, steps.Select(s => s.UID).Distinct().Count());
        string newKey = ProcedureIDSet.RemovePrefix(steps[1].UID)!;
        Assert.Equal("Open the valve", loader.GetBundle("en_us")!.LanguageData!.GetXMLTextForKey(newKey));
        Assert.Contains(log.Errors, e => e.Contains("'" + oldId + "'") && e.Contains("clip is skipped"));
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
        Assert.Single(QueuedEvents.OfType<CustomAnalyticsEvent>(), e => e.CustomEntries!.ContainsKey("ProcedureLanguageSet"));
    }
}
