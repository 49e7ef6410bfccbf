using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Tests.Procedures.Player;

public sealed class PlayerEditingServicesTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ProcedurePlayer _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_lock_test_tells_a_free_lock_from_a_held_one_and_leaves_it_as_it_was()
    {
        Assert.True(_player.CouldHaveGrabbedLock());
        Assert.True(_player.CouldHaveGrabbedLock());

        var source = _host.Wait(_player.GetLock(false))!;
        Assert.False(_player.CouldHaveGrabbedLock());
        _host.Wait(_player.FreeLock(source));
        Assert.True(_player.CouldHaveGrabbedLock());
    }

    [Fact]
    public void The_edit_highlighting_is_the_players_own_in_its_colours()
    {
        _player.HighlightSettings = _player.SceneObject.AddComponent<HighlightSettings>();
        var highlights = _player.SceneObject.AddComponent<EditHighlighting>();
        Assert.Same(highlights, _player.EditHighlights);
        Assert.Same(highlights, _player.EditHighlights);
        var box = new SceneObject("box");
        _player.EditHighlights!.AddHighlighterToGo(box);
        Assert.Equal(new[] { box }, highlights.HighlightedObjects);
    }
}
