/*
 * Tests recording, replay and the HTML report of the UI test runner. The constructor gives each
 * test a playback component whose Clock is a fake time provider, and a folder for its scripts. The
 * recording test moves that clock by hand and reads the waits back from the saved JSON. The replay
 * tests lay out click targets with Fixture, save a script with Write and step the host until a
 * callback or a click is seen. The report and name tests call static methods of AutoTestUIManager
 * and use none of this.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Talven.Tests.Lobby.Menus;
using Talven.TestRunner;
using Talven.UI.Testing;
using EngineInput = Talven.Engine.Input;

namespace Talven.Tests.Launch.TestRunner;

/// <summary>The UI test runner on a small canvas: what a recording holds, what a replay clicks and types, and the report.</summary>
public sealed class TestRunnerTests : UITestBase
{
    private readonly FakeTimeProvider _clock = new();
    private readonly TestSequencePlayback _playback;
    private readonly List<string> _log = new();
    private readonly string _folder;

    public TestRunnerTests()
    {
        _playback = new SceneObject("Playback").AddComponent<TestSequencePlayback>();
        _playback.Clock = _clock;
        _folder = Path.Combine(Host.DataFolder, "repo");
        Directory.CreateDirectory(_folder);
    }

    [Fact]
    public void A_recording_holds_clicks_and_keys_with_their_waits_as_indented_json()
    {
        _playback.StartRecording(_log.Add);
        Host.Step();
        // The wait comes from the fake clock, which host steps do not move: 1.5 s pass between the
        // start and the press, so the click is saved with waitTime 1.5.
        _clock.Advance(TimeSpan.FromSeconds(1.5));
        EngineInput.MoveMouse(new Vector2(100f, 200f));
        EngineInput.PressMouseButton(0);
        Host.Step();
        EngineInput.ReleaseMouseButton(0);
        // A wait counts from the input before it, not from the start of the recording, so the key
        // gets 0.25 and not 1.75.
        _clock.Advance(TimeSpan.FromSeconds(0.25));
        EngineInput.TapKey(KeyCode.A);
        Host.Step(2);
        _playback.StopRecording();
        // B is tapped after the stop, so the count of two frames below also shows that nothing is
        // captured any more.
        EngineInput.TapKey(KeyCode.B);
        Host.Step(2);
        // Folder "t" does not exist yet; SaveRecording has to create it.
        string path = Path.Combine(_folder, "t", "t_script.json");
        _playback.SaveRecording(path);
        var text = File.ReadAllText(path);
        // Carriage returns are dropped so that the expected text matches with the line endings of
        // any platform.
        Assert.Contains("\n  \"inputs\": [", text.Replace("\r", ""));
        Assert.Contains("{\n      \"click\": true,\n      \"key\": 0,\n      \"x\": 100.0,\n      \"y\": 200.0,\n      \"waitTime\": 1.5\n    }", text.Replace("\r", ""));
        var frames = InputRecording.FromJson(text).inputs;
        Assert.Equal(2, frames.Count);
        // The mouse still stands at 100, 200 when A is tapped, yet a key frame keeps x at 0:
        // positions belong to clicks.
        Assert.Equal((false, KeyCode.A, 0f, 0.25f), (frames[1].click, frames[1].key, frames[1].x, frames[1].waitTime));
        Assert.Contains("Recording started", _log);
    }

    /// <summary>
    /// Puts three targets in a row with gaps between them: x 0 to 200, 300 to 500 and 600 to 1000,
    /// each 100 high. Clicks at x 100, 400 and 800 with y 50 therefore land in the middle of the
    /// button, the toggle and the field.
    /// </summary>
    private (Button Button, Toggle Toggle, InputField Field) Fixture()
    {
        var button = UIFactory.CreateButton(Canvas.Transform, "Go", "Plain Button");
        Place(button.Rect(), 0f, 0f, 200f, 100f);
        var toggle = UIFactory.CreateToggle(Canvas.Transform, "On", "Toggle");
        Place(toggle.Rect(), 300f, 0f, 200f, 100f);
        // A text field inside a button: a click on it targets the field.
        var holder = UIFactory.CreateButton(Canvas.Transform, "", "Field Button");
        Place(holder.Rect(), 600f, 0f, 400f, 100f);
        var field = UIFactory.CreateInputField(holder.Transform, "", "Field");
        field.Rect().Stretch();
        Host.Step();
        return (button, toggle, field);
    }

    /// <summary>
    /// Saves the frames in the format a recording has and returns the path. The file name is fixed,
    /// so a second call in one test replaces the first script.
    /// </summary>
    private string Write(params InputFrame[] frames)
    {
        string path = Path.Combine(_folder, "replay.json");
        File.WriteAllText(path, new InputRecording { inputs = frames.ToList() }.ToJson());
        return path;
    }

    private static InputFrame Click(float x, float y, float wait = 0f) => new() { click = true, x = x, y = y, waitTime = wait };
    private static InputFrame Key(KeyCode key) => new() { key = key };

    [Fact]
    public void A_replay_clicks_the_field_over_the_button_and_types_the_keys_of_the_table_in_lower_case()
    {
        var (button, toggle, field) = Fixture();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        bool done = false;
        // B comes before the field has been clicked and leaves no text. The three clicks then
        // reach the button, the toggle and the field, and A, 7, space and underscore are typed.
        // LeftShift and Return add no character, and Z followed by Backspace leaves no trace, so
        // the text ends as "a7 _".
        _playback.PlaybackSequence(Write(Key(KeyCode.B), Click(100f, 50f), Click(400f, 50f), Click(800f, 50f), Key(KeyCode.A), Key(KeyCode.LeftShift),
            Key(KeyCode.Alpha7), Key(KeyCode.Space), Key(KeyCode.Underscore), Key(KeyCode.Return), Key(KeyCode.Z), Key(KeyCode.Backspace)),
            () => done = true, 0f, _log.Add);
        Host.RunUntil(() => done, 3000, "the replay's end");
        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);
        Assert.Equal("a7 _", field.Text);
        Assert.Contains("Pressing Return", _log);
        // The log names the field and not the "Field Button" around it, which shows that the
        // innermost target took the click.
        Assert.Contains("Clicked on UI button: Field", _log);
    }

    [Fact]
    public void The_first_click_comes_its_wait_plus_the_buffer_after_the_first_second_and_nothing_comes_before()
    {
        var (button, _, _) = Fixture();
        float? clickedAt = null;
        button.OnClick.AddListener(() => clickedAt = Time.CurrentTime);
        // Measured in engine time. The fake clock stands still here, so the replay's waits must
        // run on the host's frames.
        float start = Time.CurrentTime;
        _playback.PlaybackSequence(Write(Click(100f, 50f, 65.4f)), null, 2f, null);
        // Stops at the first click, so one that came too early would fail the range below. The
        // expected sum is 68.6 s, which allows 68.55 to 68.65 s.
        Host.RunUntil(() => clickedAt is not null, 6000, "the click");
        // One second, the wait, the buffer, then 0.2 s between entering and clicking.
        Assert.InRange(clickedAt!.Value - start, 1f + 65.4f + 2f + 0.2f - 0.05f, 1f + 65.4f + 2f + 0.2f + 0.05f);
    }

    [Fact]
    public void A_missing_recording_is_logged_and_never_reports_done()
    {
        bool done = false;
        _playback.PlaybackSequence(Path.Combine(_folder, "none.json"), () => done = true, 0f, _log.Add);
        Host.Step(5);
        // The callback means a finished replay. With no file it stays uncalled, and the log line
        // carries the failure.
        Assert.False(done);
        Assert.Contains(_log, l => l.StartsWith("No sequence found at location -> ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_encodes_names_and_gives_pictures_as_file_addresses()
    {
        var html = AutoTestUIManager.BuildHtmlReport(new[]
        {
            new TestResultCompare { TestNr = 0, TestName = "<script>alert(1)</script>", OrgScreenshot = "/tmp/a b/check.png", NewScreenshot = "/tmp/x'y.png" },
        }, "Mar 01, 2030 08:00:00");
        // Splitting into lines makes the checks below compare whole lines, so each table cell has
        // to stand on a line of its own.
        var lines = html.Split(Environment.NewLine);
        Assert.Equal("<html><head>", lines[0]);
        // TestNr counts from 0 and the report from 1.
        Assert.Contains("<td>1</td>", lines);
        Assert.Contains("<td>&lt;script&gt;alert(1)&lt;/script&gt;</td>", lines);
        // The path becomes an escaped file address: the space in "a b" turns into %20.
        Assert.Contains("<td><img src='file:///tmp/a%20b/check.png' alt='Original Run'></td>", lines);
        // The src attribute is in single quotes, so a bare apostrophe in the path would end it
        // early; it has to appear as &#39;.
        Assert.Contains("<td><img src='file:///tmp/x&#39;y.png' alt='This Run'></td>", lines);
        Assert.DoesNotContain("<script>", html);
    }

    /// <summary>
    /// Letters, digits and an underscore pass. A separator, the parent folder and the empty name do
    /// not, since a name has to stand for one folder or file directly under its parent.
    /// </summary>
    [Theory]
    [InlineData("smoke", true)]
    [InlineData("run_2", true)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Test_and_output_names_are_one_plain_segment(string name, bool plain) => Assert.Equal(plain, AutoTestUIManager.IsPlainName(name));
}
