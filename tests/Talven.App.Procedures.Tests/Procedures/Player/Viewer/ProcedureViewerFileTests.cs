/*
 * Follows one procedure file between disk and viewer in a temp folder made for each test. The
 * constructor puts the manager in edit mode, points the last edit folder there and collects in
 * _changed what the manager announces as changed on disk. A test builds a viewer with Viewer,
 * calls UpdatePaths to locate the file, and then loads, saves or polls under the manager's
 * UpdateLock. The length of _changed tells how often content was really read and handed on.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Player.Viewer;

/// <summary>The builder's file of a viewer in a temp folder: found once, polled, saved without a reload, read again on an outside change.</summary>
public sealed class ProcedureViewerFileTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);
    /// <summary>
    /// The random part keeps tests, which each get a new instance, from seeing one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-editfile-" + Guid.NewGuid().ToString("N"));
    private readonly ProcedureManager _manager;
    private readonly List<Procedure?> _changed = new();

    public ProcedureViewerFileTests()
    {
        Directory.CreateDirectory(_folder);
        var state = TalvenStateManager.GetSingleton<ProcedureManagerState>()!;
        state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        _manager = ProcedureManager.Of(state)!;
        // Keeps the procedure alone, in order of arrival, so tests can compare titles and counts.
        _manager.OnContentHasChangedOnDisk += (procedure, _) => _changed.Add(procedure);
        ProcedureManager.SetPrefsLastEditPath(_folder);
    }

    /// <summary>
    /// The room goes first, so it is no longer working with the folder when that is deleted. A
    /// folder that can't be removed does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _room.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private string PathOf(string shortName) => Path.Combine(_folder, shortName + ".tvqp");

    /// <summary>
    /// The file is titled "On disk" and the player's procedure "Edited", so a title shows which way
    /// the data went. Paths are not resolved here; tests call UpdatePaths themselves.
    /// </summary>
    private ProcedureViewer Viewer(string shortName, bool writeFile = true)
    {
        if (writeFile) File.WriteAllText(PathOf(shortName), ProcedureJsonWriter.ToJson(new Procedure { ID = "p", Title = "On disk", InternalFormatCount = 7 }));
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        player.Init(viewer, so.AddComponent<ProcedureNetworkSync>());
        viewer.State.ProcedureShortName.Set(shortName);
        player.State.Procedure.Set(new Procedure { ID = "p", Title = "Edited", InternalFormatCount = 7 });
        return viewer;
    }

    private T Run<T>(Func<Task<T>> work) => _room.Host.Run(work);

    /// <summary>
    /// Wraps work without a result so that it fits the host's call, which expects one.
    /// </summary>
    private void Run(Func<Task> work) => _room.Host.Run(async () =>
    {
        await work();
        return true;
    });

    [Theory]
    [InlineData("Pumps", true)]
    [InlineData("../Pumps", false)]
    [InlineData("sub/Pumps", false)]
    [InlineData("/etc/Pumps", false)]
    public void The_editor_file_is_the_short_name_in_the_last_edit_folder_and_a_name_that_leaves_it_is_refused(string shortName, bool found)
    {
        // Puts a real file where "../Pumps" would lead, so that name is refused for leaving the
        // folder and not because nothing is there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "Pumps.tvqp"), "{}");
        var viewer = Viewer(shortName, writeFile: found);
        viewer.UpdatePaths();
        Assert.Equal(found ? PathOf("Pumps") : null, viewer.State.EditorProcedureFilePath.Value);
        Assert.Equal(found, viewer.State.IsLocated);
    }

    [Fact]
    public void A_missing_file_or_the_normal_mode_sets_no_path()
    {
        var missing = Viewer("Missing", writeFile: false);
        missing.UpdatePaths();
        Assert.Null(missing.State.EditorProcedureFilePath.Value);

        // This time the file exists, so the mode alone keeps the path empty.
        TalvenStateManager.GetSingleton<ProcedureManagerState>()!.ProcedureMode.Set(ProcedureManagerState.Mode.Normal);
        var normal = Viewer("Pumps");
        normal.UpdatePaths();
        Assert.Null(normal.State.EditorProcedureFilePath.Value);
    }

    [Fact]
    public void A_save_is_not_reloaded_and_an_outside_change_is_read_once()
    {
        var viewer = Viewer("Pumps");
        viewer.UpdatePaths();
        var (loaded, _) = Run(() => viewer.LoadNewVersionFromDisk(_manager.UpdateLock));
        Assert.True(loaded);
        Assert.Equal("On disk", Assert.Single(_changed)!.Title);
        Assert.True(viewer.State.IsLoadedFromDisk.Value && ProcedureManager.GetPrefsLastEditIsDisk());

        var (saved, error) = Run(() => viewer.SaveToDisk(_manager.UpdateLock));
        Assert.True(saved, error?.ErrorText);
        Assert.Contains("Edited", File.ReadAllText(PathOf("Pumps")));
        // The save has just changed the file, yet the poll must see it as the viewer's own write
        // and announce nothing.
        Run(() => viewer.CheckForChanges(_manager.UpdateLock, true));
        Assert.Single(_changed);

        File.WriteAllText(PathOf("Pumps"), ProcedureJsonWriter.ToJson(new Procedure { ID = "p", Title = "Outside", InternalFormatCount = 7 }));
        // Moves the time a minute past the one the viewer remembers, so the change shows even if
        // both writes fall within the file system's time resolution. The first poll reads it and
        // the second finds nothing new.
        File.SetLastWriteTime(PathOf("Pumps"), viewer.LastWriteTime.AddMinutes(1));
        Run(() => viewer.CheckForChanges(_manager.UpdateLock, true));
        Run(() => viewer.CheckForChanges(_manager.UpdateLock, true));
        Assert.Equal(new[] { "On disk", "Outside" }, _changed.Select(p => p!.Title));
    }

    [Fact]
    public void A_poll_while_one_still_waits_does_nothing()
    {
        var viewer = Viewer("Pumps");
        viewer.State.IsLoadedFromDisk.Set(true);
        viewer.UpdatePaths();
        // Holding the lock here makes the first poll wait. Both polls are started without being
        // awaited, since awaiting the first would never end before the release below.
        _manager.UpdateLock.Wait();
        Task first = null!, second = null!;
        Run(() =>
        {
            first = viewer.CheckForChanges(_manager.UpdateLock, true);
            second = viewer.CheckForChanges(_manager.UpdateLock, true);
            return Task.CompletedTask;
        });
        Assert.True(second.IsCompleted);
        Assert.False(first.IsCompleted);
        _manager.UpdateLock.Release();
        _room.Host.RunUntil(() => first.IsCompleted, 600, "the first poll ends");
        // One entry shows that the second poll returned without queuing a read of its own.
        Assert.Equal("On disk", Assert.Single(_changed)!.Title);
    }

    [Fact]
    public void A_file_that_cannot_be_read_answers_the_failure_and_hands_nothing_on()
    {
        var viewer = Viewer("Pumps");
        viewer.UpdatePaths();
        // Broken only after UpdatePaths, so the file is located and the failure comes from reading
        // it.
        File.WriteAllText(PathOf("Pumps"), "{ not a procedure");
        var (loaded, error) = Run(() => viewer.LoadNewVersionFromDisk(_manager.UpdateLock));
        Assert.False(loaded);
        Assert.NotNull(error);
        Assert.Empty(_changed);
        Assert.False(viewer.State.IsLoadedFromDisk.Value);
        // A count of 1 means the lock was given back despite the failure; otherwise later loads,
        // saves and polls would wait for ever.
        Assert.Equal(1, _manager.UpdateLock.CurrentCount);
    }

    [Fact]
    public void A_save_without_an_editor_path_writes_nothing()
    {
        var viewer = Viewer("Missing", writeFile: false);
        viewer.UpdatePaths();
        // Having no path is reported as not saved but without an error, which sets it apart from a
        // failed write.
        Assert.Equal((false, null), Run(() => viewer.SaveToDisk(_manager.UpdateLock)));
        Assert.Empty(Directory.GetFiles(_folder));
    }
}
