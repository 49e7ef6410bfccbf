/*
 * Checks how EditHighlighting adds, shares, pulses and removes Highlighter components on scene
 * objects. Focus highlights are listed in HighlightedObjects and raise OnHighlightChange, which
 * the constructor records in _events; pulses do neither and end by themselves when the clock has
 * moved far enough. Time and frames are driven separately: _clock.Advance moves the pulse's time,
 * while _host.Step or RunUntil runs the frames in which destruction and delayed work take effect.
 * A test of a pulse's end therefore needs both, the clock first.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.EditorViews;
using Talven.Tests.Lobby.Menus;
using Talven.Xr.Interaction;

namespace Talven.Tests.Procedures.EditorViews;

public class EditHighlightingTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly HighlightSettings _settings;
    private readonly EditHighlighting _highlights;
    private readonly List<(bool On, string Name)> _events = new();

    public EditHighlightingTests()
    {
        var player = new SceneObject("player");
        _settings = player.AddComponent<HighlightSettings>();
        // The four channels all differ, so the pulse test can tell which parts of its colour come
        // from here and which from ObjectPulse.
        _settings.SelectColor = new Color(10, 20, 30, 200);
        _highlights = player.AddComponent<EditHighlighting>();
        _highlights.Init(_settings);
        // The fake clock replaces the component's own before any pulse starts, so a pulse ends
        // only when a test advances it.
        _highlights.Clock = _clock;
        _highlights.OnHighlightChange += (on, so) => _events.Add((on, so.Name));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_same_object_twice_gives_two_highlighters_and_clearing_two_events()
    {
        var box = new SceneObject("box");

        _highlights.AddHighlighterToGo(box);
        _highlights.AddHighlighterToGo(box);
        // The list holds one entry per highlighter, not per object, so the same box appears twice.
        Assert.Equal(new[] { box, box }, _highlights.HighlightedObjects);

        _highlights.ClearAllHighlights();
        // Destruction takes effect with the frame, so the step has to precede the check that no
        // Highlighter is left on the box.
        _host.Step();

        Assert.Equal(new[] { (true, "box"), (true, "box"), (false, "box"), (false, "box") }, _events);
        Assert.Empty(_highlights.HighlightedObjects);
        Assert.Empty(box.GetComponents<Highlighter>());
    }

    [Fact]
    public void A_destroyed_object_is_forgotten_without_an_event()
    {
        var gone = new SceneObject("gone");
        var kept = new SceneObject("kept");
        _highlights.AddHighlighterToGo(gone);
        _highlights.AddHighlighterToGo(kept);

        EngineObject.Destroy(gone);
        _host.Step();

        Assert.Equal(new[] { kept }, _highlights.HighlightedObjects);
        _highlights.ClearAllHighlights();
        Assert.Equal((false, "kept"), _events[^1]);
        // Two additions and one removal for "kept" make three; a fourth event would mean that the
        // destroyed object had been reported as well.
        Assert.Equal(3, _events.Count);
    }

    [Fact]
    public void Focus_highlights_share_one_look_that_follows_the_select_colour()
    {
        var first = _highlights.AddHighlighterToGo(new SceneObject("a"));
        _settings.SelectColor = new Color(100, 0, 0, 100);
        var second = _highlights.AddHighlighterToGo(new SceneObject("b"));

        Assert.Same(first.ActiveHighlights[0].HighlightSetting!, second.ActiveHighlights[0].HighlightSetting!);
        // The first highlighter was added under the old colour, yet shows the new one, because
        // both hold the same setting object.
        Assert.Equal(new Color(100, 0, 0, 100), first.ActiveHighlights[0].HighlightSetting!.MainColor);
        // The secondary colour keeps the RGB and halves the alpha: 100 becomes 50.
        Assert.Equal(new Color(100, 0, 0, 50), first.ActiveHighlights[0].HighlightSetting!.SecondaryColor);
    }

    [Fact]
    public void A_pulse_lasts_500_ms_and_never_counts_as_a_focus_highlight()
    {
        var box = new SceneObject("box");
        _highlights.ObjectPulse.MainColor = new Color(0, 0, 0, 77);

        _highlights.PulseHighlight(box);

        var pulse = Assert.Single(box.GetComponents<Highlighter>());
        // The pulse mixes two sources: RGB 10, 20, 30 from SelectColor and alpha 77 from
        // ObjectPulse. Its secondary colour has the same RGB with alpha 0.
        Assert.Equal(new Color(10, 20, 30, 77), pulse.ActiveHighlights[0].HighlightSetting!.MainColor);
        Assert.Equal(new Color(10, 20, 30, 0), pulse.ActiveHighlights[0].HighlightSetting!.SecondaryColor);
        Assert.Empty(_highlights.HighlightedObjects);
        _clock.Advance(TimeSpan.FromMilliseconds(499));
        // Frames run at 499 ms as well, so an early removal would have had its chance to show.
        _host.Step(2);
        Assert.False(pulse.IsDestroyed);

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        // The last millisecond makes the pulse due, but the removal still needs a frame to be
        // carried out.
        _host.RunUntil(() => pulse.IsDestroyed);

        Assert.Empty(_events);
    }

    [Fact]
    public void An_object_destroyed_during_a_pulse_leaves_nothing_to_remove()
    {
        var box = new SceneObject("box");
        _highlights.PulseHighlight(box);
        EngineObject.Destroy(box);
        // The box has to be really gone before the pulse falls due, so its destruction is
        // completed here while the clock stands still.
        _host.Step();

        _clock.Advance(EditHighlighting.PulseDuration);
        _host.Step(3);

        Assert.True(box.IsDestroyed);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_pulse_that_cannot_start_is_logged_with_its_topic()
    {
        // A concurrent queue lets Collect be called from whichever thread raises the message while
        // the test thread reads.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Collect(string text, string _, LogType type)
        {
            if (type == LogType.Error) errors.Enqueue(text);
        }
        Log.MessageReceived += Collect;
        try
        {
            var gone = new SceneObject("gone");
            EngineObject.Destroy(gone);
            _host.Step();

            _highlights.PulseHighlight(gone);
            // PulseHighlight returns normally even for a destroyed object; the failure reaches the
            // log later, so the test waits for it and does not catch an exception.
            _host.RunUntil(() => !errors.IsEmpty, 10, "the logged failure");

            Assert.Contains(errors, e => e.StartsWith("[EditView] Pulsing the highlight failed: ", StringComparison.Ordinal));
        }
        finally
        {
            // MessageReceived belongs to the Log type and outlives this test, so the handler has
            // to come off even when an assertion throws.
            Log.MessageReceived -= Collect;
        }
    }
}
