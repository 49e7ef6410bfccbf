using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player.UI;

/// <summary>The builder dock's play/stop group keeps clear of the window bar; the bar shows the button set of the window mode.</summary>
public sealed class DockBarTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Dock : IProcedureEditDock
    {
        public RectTransform DockRect { get; init; } = null!;
    }

    private sealed class Modes : IProcedureWindowModes
    {
        public int Mode;
        public int Subscribers => OnWindowModeChanged?.GetInvocationList().Length ?? 0;
        public event Action? OnWindowModeChanged;
        public int CurrentWindowModeNumber => Mode;
        public string CurrentWindowModeName => "Mode" + Mode;

        public void Switch(int mode)
        {
            Mode = mode;
            OnWindowModeChanged?.Invoke();
        }
    }

    private static RectTransform Rect(string name, float width, Transform? parent = null)
    {
        var rect = UIObject.Create(name, parent).Rect();
        rect.SizeDelta = new Vector2(width, 40f);
        return rect;
    }

    private (ProcedurePlayStopGroup Group, ProcedureSharedWindowBar Bar, Modes Modes) Make(float dockWidth, float barWidth, bool barShown = true)
    {
        var dock = Rect("Dock", dockWidth);
        var group = Rect("PlayStop", 200f, dock).SceneObject.AddComponent<ProcedurePlayStopGroup>();
        group.Rect().AnchoredPosition = new Vector2(123f, 7f);
        var bar = Rect("Bar", barWidth, dock).SceneObject.AddComponent<ProcedureSharedWindowBar>();
        bar._mainSet = UIObject.Create("Main", bar.Transform);
        bar._editContentSet = UIObject.Create("EditContent", bar.Transform);
        bar.SceneObject.SetActive(barShown);
        var modes = new Modes { Mode = 2 };
        bar.Init(modes, group);
        group.Init(new Dock { DockRect = dock }, bar);
        return (group, bar, modes);
    }

    [Theory]
    [InlineData(300f, true, 0f)]
    [InlineData(400f, true, -60f)]
    [InlineData(400f, false, 0f)]
    [InlineData(900f, false, 0f)]
    public void The_group_stands_centred_until_the_bar_comes_within_60_units(float barWidth, bool barShown, float expectedX)
    {
        var (group, _, _) = Make(1000f, barWidth, barShown);
        Assert.Equal(expectedX, group.Rect().AnchoredPosition.X, 3);
        Assert.Equal(7f, group.Rect().AnchoredPosition.Y);
    }

    [Fact]
    public void Widening_the_bar_moves_the_group_and_keeps_the_bar_height()
    {
        var (group, bar, _) = Make(1000f, 300f);
        bar.SetWidth(400f);
        Assert.Equal(new Vector2(400f, 40f), bar.BarRect.SizeDelta);
        Assert.Equal(-60f, group.Rect().AnchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(5, true, false)]
    [InlineData(6, false, true)]
    [InlineData(7, false, true)]
    public void The_window_mode_picks_the_button_set(int mode, bool main, bool editContent)
    {
        var (_, bar, modes) = Make(1000f, 300f);
        modes.Switch(mode);
        Assert.Equal(main, bar._mainSet!.ActiveSelf);
        Assert.Equal(editContent, bar._editContentSet!.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_bar_stops_listening_to_the_editor()
    {
        var (_, bar, modes) = Make(1000f, 300f);
        Assert.Equal(1, modes.Subscribers);
        EngineObject.Destroy(bar.SceneObject);
        _host.Step();
        Assert.Equal(0, modes.Subscribers);
    }

    [Fact]
    public void The_guidance_switch_starts_on_raises_the_shared_event_and_resets_on()
    {
        var settings = new SceneObject("Settings").AddComponent<ProcedureSettings>();
        Assert.True(settings.PlayVoiceGuidance);
        var heard = new List<bool>();
        void Listen(bool on) => heard.Add(on);
        ProcedureSettings.GuidanceUpdated += Listen;
        try
        {
            settings.UpdateGuidance(false);
            Assert.False(settings.PlayVoiceGuidance);
            settings.ResetSettings();
            Assert.True(settings.PlayVoiceGuidance);
            settings.UpdateGuidance(false);
            settings.ResetHighlightSettings();
            Assert.True(settings.PlayVoiceGuidance);
        }
        finally
        {
            ProcedureSettings.GuidanceUpdated -= Listen;
        }
        // Players elsewhere in the process may raise the shared event too; these two are ours.
        Assert.True(heard.Count(on => !on) >= 2);
    }
}
