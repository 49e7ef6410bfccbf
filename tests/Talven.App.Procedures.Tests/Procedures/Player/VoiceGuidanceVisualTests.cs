using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>The guidance indicator: it shows exactly while the guidance handed to it loads or plays.</summary>
public sealed class VoiceGuidanceVisualTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static MeshRenderer Indicator(bool shown)
    {
        var so = new SceneObject("Indicator");
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Enabled = shown;
        so.AddComponent<VoiceGuidanceVisual>();
        return renderer;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_player_the_renderer_is_left_as_it_is(bool shown)
    {
        var renderer = Indicator(shown);
        _host.Step(200);
        Assert.Equal(shown, renderer.Enabled);
    }

    [Fact]
    public void The_indicator_shows_while_its_guidance_plays_and_hides_when_idle()
    {
        var renderer = Indicator(true);
        var visual = renderer.GetComponent<VoiceGuidanceVisual>()!;
        _host.Step(3);
        var player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        var guidance = player.SceneObject.AddComponent<VoiceGuidancePlayer>();
        guidance.Init(null, player);
        visual.Guidance = guidance;
        _host.Step(1);
        Assert.False(renderer.Enabled);

        var clip = AudioClip.Create("tone", 48000 * 30, 1, 48000);
        var play = EngineLoop.RunOnMainThread(() => guidance.PlayClip(clip));
        _host.RunUntil(() => renderer.Enabled, 60, "the indicator shown");
        Assert.True(guidance.IsPlayingOrLoading);

        _ = EngineLoop.RunOnMainThread(() => guidance.Stop(false));
        _host.RunUntil(() => play.IsCompleted && !renderer.Enabled, 300, "the indicator hidden");
    }
}
