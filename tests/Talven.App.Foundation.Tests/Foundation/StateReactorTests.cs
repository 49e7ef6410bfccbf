/*
 * Tests the components that tie state conditions to scene objects, without a display. A root with
 * SetupConditionsInChildren initializes the conditions below it when the host steps; after that,
 * state changes act on the objects straight away. The scaler test skips the root and calls
 * AutoStateReactor.InitAutoReactors itself. Holders are published before initialization, since the
 * conditions look them up by name then. The last test covers the log output of StateLogger.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;

namespace Talven.Tests.Foundation;

public class StateReactorTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log;

    public StateReactorTests()
    {
        // The field initializer has already created the engine host when this runs; reset: false
        // attaches the capture on top of that setup.
        _log = new LogCapture(reset: false);
    }

    /// <summary>
    /// Released in reverse order of creation, the capture before the host it was attached after.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Operator is left at its default, which the tests use as equality.
    /// </summary>
    private static StateConditionTerm T(string holder, string field, string value) =>
        new() { StateHolderType = holder, FieldName = field, MatchValue = value };

    [Fact]
    public void Enabler_with_alternatives_toggles_a_headless_object()
    {
        var a = new HolderA();
        a.Publish(true);
        var root = new SceneObject("Root");
        root.AddComponent<SetupConditionsInChildren>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var enabler = panel.AddComponent<OnStateEnabler>();
        enabler.Condition!.ConditionTerms!.AddRange(new[]
        {
            T("HolderA", "Count", "2"),
            new StateConditionTerm { StateHolderType = "OR" },
            T("HolderA", "Flag", "True"),
        });

        // The step initializes the condition. Count is 0 and Flag is False, so neither alternative
        // holds and the panel is hidden.
        _host.Step();
        Assert.False(panel.ActiveSelf);
        a.Count.Set(2);
        // The panel was inactive at this point, so the enabler has to keep listening while its own
        // object is switched off.
        Assert.True(panel.ActiveSelf);
        // Moves the match from the first alternative to the second in one batch: Count 0 fails,
        // Flag True holds, and the panel stays visible.
        TalvenStateManager.CallbackAsOne(() =>
        {
            a.Count.Set(0);
            a.Flag.Set(true);
        });
        Assert.True(panel.ActiveSelf);
        a.Flag.Set(false);
        Assert.False(panel.ActiveSelf);
        Assert.Empty(_log.Errors);

        EngineObject.DestroyImmediate(panel);
        a.Flag.Set(true); // the condition was disposed with the component
        Assert.Empty(_log.Exceptions);
    }

    [Fact]
    public void Invalid_condition_hides_its_object_and_the_setup_reports_it()
    {
        var root = new SceneObject("Root");
        root.AddComponent<SetupConditionsInChildren>();
        var enabler = root.AddComponent<OnStateEnabler>();
        // No holder named Ghost is published, so the condition cannot be resolved; that hides the
        // object instead of leaving it as it was.
        enabler.Condition!.ConditionTerms!.Add(T("Ghost", "X", "1"));
        _host.Step();
        Assert.False(root.ActiveSelf);
        Assert.Contains("[AutoCondition] Invalid condition in Root", _log.Errors);
        Assert.Contains("[SetupConditionsInChildren] Problems when initializing conditions under Root", _log.Errors);
    }

    [Fact]
    public void Scaler_sets_scale_when_true_and_leaves_it_when_false()
    {
        var b = new HolderB();
        b.Publish(true);
        var obj = new SceneObject("Scaled");
        var scaler = obj.AddComponent<OnStateScaler>();
        scaler._localScale = new Vector3(2, 2, 2);
        scaler.Condition!.ConditionTerms!.Add(T("HolderB", "Level", "3"));
        // Returns false here, where the one condition resolves. Level does not match "3" yet, so
        // the scale stays at one.
        Assert.False(AutoStateReactor.InitAutoReactors(obj, Array.Empty<StateHolderBase>()));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        b.Level.Set(3);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        // A scaler acts on true alone: going back to false does not restore the earlier scale.
        b.Level.Set(1);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
    }

    [Fact]
    public void DumpAllStates_prints_the_holder_and_its_field_lines()
    {
        var a = new HolderA();
        a.Publish(true);
        a.Count.Set(5);
        a.Name.Set("n");
        StateLogger.DumpAllStates();
        // The log is filtered to the lines about HolderA, so other published holders would not
        // disturb the comparison. The fields must appear in this order after the header.
        Assert.Equal(new[]
        {
            "[State] <color=#bbbb00> HolderA</color>",
            "[State] <color=#00bb00>HolderA.Count</color> = 5",
            "[State] <color=#00bb00>HolderA.Name</color> = n",
            "[State] <color=#00bb00>HolderA.Flag</color> = False",
        }, _log.Infos.Where(l => l.StartsWith("[State]") && l.Contains("HolderA")));
    }
}
