using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// A voice guidance clip playing (ten minutes, so it plays throughout), headless at 90 frames a second: the player's
/// 10 ms polls of the source, one engine frame each. The goal is no allocation after the first poll.
/// `-- guidance-poll-ab` prints the main thread's allocation and the time per frame.
/// </summary>
public sealed class GuidancePollBenchmark : IDisposable
{
    private readonly EngineTestHost _host;
    private readonly VoiceGuidancePlayer _guidance;
    private readonly Task _playing;

    public GuidancePollBenchmark()
    {
        _host = new EngineTestHost(new EngineOptions { Headless = true, FixedFrameDelta = 1f / 90f });
        Log.Enabled = false;
        var player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _guidance = player.SceneObject.AddComponent<VoiceGuidancePlayer>();
        player.State.GuidanceEnabled.Set(true);
        _guidance.Init(null, player);
        var clip = AudioClip.Create("guidance", 48000 * 600, 1, 48000);
        _playing = _guidance.PlayClip(clip);
        _host.RunUntil(() => _guidance.State == VoiceGuidancePlayer.VoiceGuidanceState.Playing, 60, "the clip's start");
        _host.Step(10);
    }

    public void Frame()
    {
        _host.Step();
        if (_playing.IsCompleted) throw new InvalidOperationException("the clip stopped playing");
    }

    public void Dispose() => _host.Dispose();

    public static int RunAlternating(string[] args)
    {
        using var b = new GuidancePollBenchmark();
        AlternatingCases.Run("a playing guidance clip's polls, one frame each", 100, 90, ("Frame", b.Frame));
        return 0;
    }
}
