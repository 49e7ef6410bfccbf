using Talven.Engine;

namespace Talven.Tests.Engine.Core;

/// <summary>A quit asked for from another thread stops a scene build under way once its patience has passed, not after the build.</summary>
public class LongStepQuitTests : EngineTestBase
{
    private static readonly List<string> Events = new();

    private sealed class Named : Component
    {
        protected override void Awake() => Events.Add("awake " + SceneObject.Name);
    }

    public LongStepQuitTests()
    {
        Events.Clear();
        SceneManager.SceneLoaded += (s, _) => Events.Add("loaded " + s.Name);
    }

    // Arms from another thread, as a signal handler does, in the middle of the build.
    private static void RegisterBuild(TimeSpan patience) => SceneManager.Register("Long", 0, _ =>
    {
        new SceneObject("first").AddComponent<Named>();
        var signal = new Thread(() => LongStepQuit.Arm(() => Events.Add("quit"), patience));
        signal.Start();
        signal.Join();
        new SceneObject("second").AddComponent<Named>();
        new SceneObject("third").AddComponent<Named>();
    });

    [Fact]
    public void A_quit_past_its_patience_runs_at_the_next_component_waking_once_before_the_load_ends()
    {
        RegisterBuild(TimeSpan.Zero);

        SceneManager.LoadScene("Long");

        Assert.Equal(["awake first", "quit", "awake second", "awake third", "loaded Long"], Events);
    }

    [Fact]
    public void A_quit_within_its_patience_or_disarmed_waits_for_the_host()
    {
        RegisterBuild(TimeSpan.FromHours(1));

        SceneManager.LoadScene("Long");
        LongStepQuit.Arm(() => Events.Add("quit"), TimeSpan.Zero);
        LongStepQuit.Disarm();
        new SceneObject("later").AddComponent<Named>();

        Assert.Equal(["awake first", "awake second", "awake third", "loaded Long", "awake later"], Events);
    }
}
