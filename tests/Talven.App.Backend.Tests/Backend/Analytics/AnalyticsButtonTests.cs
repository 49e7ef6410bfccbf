/*
 * Clicks a button that carries an AnalyticsButton and checks the single event this queues: values
 * are read at the click, clashing keys are renamed and empty keys dropped.
 */
using System.Numerics;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Backend.Analytics;

public class AnalyticsButtonTests : BackendTestBase
{
    [Fact]
    public void EachClickQueuesAButtonEventWithTheLiveTextToggleAndStringEntries()
    {
        UIEnvironment.ScreenSize = new Vector2(1280f, 720f);
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.Transform, "Send");
        var name = UIFactory.CreateLabel(canvas.Transform, "Ada");
        var toggle = UIFactory.CreateToggle(canvas.Transform, "Agree");
        var reporter = button.SceneObject.AddComponent<AnalyticsButton>();
        // The second entry has a key but no component, which must yield a placeholder text, not an
        // error.
        reporter.TextEntries._collection = new[] { new TextAnalyticsEntry { _key = "Name", Component = name }, new TextAnalyticsEntry { _key = "Missing" } };
        reporter.ToggleEntries._collection = new[] { new ToggleAnalyticsEntry { _key = "Name", Component = toggle } };
        reporter.StringEntries._collection = new[] { new StringAnalyticsEntry { _key = "Screen", _value = "Lobby" }, new StringAnalyticsEntry { _key = "" } };
        // Nothing here assigns the button to the reporter; it has found it by itself once a frame
        // has run.
        Host.Step();
        Assert.Same(button, reporter.component);

        // Earlier events are left out by count, and the values change only now, so stale ones
        // would show.
        int before = QueuedEvents.Length;
        name.Text = "Grace";
        toggle.IsOn = true;
        button.OnClick.Invoke();

        var e = Assert.IsType<ButtonPressAnalyticsEvent>(QueuedEvents.Skip(before).Single());
        Assert.Equal("Grace", e.CustomEntries!["Name"]);
        Assert.Equal("<missing value>", e.CustomEntries["Missing"]);
        // "Name" is already taken by the text entry, so the toggle's key gets a 0 appended.
        Assert.Equal(true, e.CustomEntries["Name0"]);
        Assert.Equal("Lobby", e.CustomEntries["Screen"]);
        // Name, Missing, Name0 and Screen make four; the entry with the empty key is left out.
        Assert.Equal(4, e.CustomEntries.Count);
    }
}
