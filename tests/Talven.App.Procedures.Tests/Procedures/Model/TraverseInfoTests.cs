/*
 * Checks how TraverseInfo walks an object graph: which fields it enters, in what order, and which
 * path it reports for each value. Two private subclasses override Update, which runs for each
 * visited object, and read CurrentPath during that call. Base and Derived supply fields with the
 * attributes that steer the walk, and a real Procedure covers nested lists.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Foundation.Display;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Model;

public class TraverseInfoTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    private class Base
    {
        public string? BaseField = "base";
        [Advanced] public string? AdvancedBase = "adv-base";
    }

    /// <summary>
    /// Each field stands for one rule of the walk. Late is declared before Items but sorts last, so
    /// declaration order alone cannot produce the expected result.
    /// </summary>
    private class Derived : Base
    {
        [Advanced] [SortOrder(-10)] public string? EarlyAdvanced = "early";
        public string? Plain = "plain";
        [SortOrder(10)] public string? Late = "late";
        [HideInEditor] public string? Hidden = "hidden";
        /// <summary>
        /// Carries both attributes to show that asking for ignored fields lifts HideInEditor but
        /// not JsonIgnore.
        /// </summary>
        [Newtonsoft.Json.JsonIgnore] [HideInEditor] public string? NotWritten = "never";
        [NonSerialized] public string? NotSerialized = "never either";
        /// <summary>
        /// The null in the middle shows that a skipped element still uses up its index.
        /// </summary>
        public List<object?> Items = new() { "a", null, new Vector3(1, 2, 3) };
        public string? Empty = null;
    }

    private static List<string> Paths(object root, bool includeIgnored)
    {
        var seen = new List<string>();
        var walker = new PathRecorder(seen);
        walker.Traverse(root, includeIgnored);
        return seen;
    }

    private sealed class PathRecorder : TraverseInfo
    {
        private readonly List<string> _seen;
        public PathRecorder(List<string> seen) => _seen = seen;
        public override void Update(object obj) => _seen.Add(CurrentPath + "=" + obj);
    }

    [Fact]
    public void Fields_follow_the_display_order_with_base_fields_first_and_advanced_after()
    {
        var paths = Paths(new Derived(), false);

        // The sort order decides first: -10 leads even though the field is advanced, and 10 comes
        // after the advanced base field. Among fields without a sort order, base precedes derived
        // and advanced ones follow. The root has an empty path, and Items.1 is missing because it
        // is null.
        Assert.Equal(new[]
        {
            "=" + typeof(Derived).FullName,
            "EarlyAdvanced=early",
            "BaseField=base",
            "Plain=plain",
            "Items=System.Collections.Generic.List`1[System.Object]",
            "Items.0=a",
            "Items.2=<1, 2, 3>",
            "AdvancedBase=adv-base",
            "Late=late",
        }, paths);
    }

    [Fact]
    public void Ignored_fields_are_walked_only_when_asked_and_never_the_unwritten_ones()
    {
        var paths = Paths(new Derived(), true);

        Assert.Contains("Hidden=hidden", paths);
        Assert.DoesNotContain(paths, p => p.StartsWith("NotWritten"));
        Assert.DoesNotContain(paths, p => p.StartsWith("NotSerialized"));
        Assert.DoesNotContain(paths, p => p.StartsWith("Empty"));
    }

    [Fact]
    public void A_null_root_visits_nothing_and_simple_values_are_not_entered()
    {
        int count = 0;
        TraverseInfo.SimpleTraverse(null, _ => count++, false);
        Assert.Equal(0, count);

        var visited = new List<object>();
        TraverseInfo.SimpleTraverse("text", visited.Add, false);
        // A string is visited once as a whole, although it could be enumerated as characters.
        Assert.Equal(new object[] { "text" }, visited);
        Assert.True(TraverseInfo.IsSimpleType(typeof(Talven.Engine.Color)));
        Assert.True(TraverseInfo.IsSimpleType(typeof(Procedure.GuidanceMode)));
        Assert.False(TraverseInfo.IsSimpleType(typeof(Step)));
    }

    [Fact]
    public void The_walk_reaches_every_operation_of_a_procedure_with_its_path()
    {
        var quiz = new QuizOperation();
        var procedure = new Procedure
        {
            StepGroups = { new StepGroup { Steps = { new Step { Operations = { null, quiz } } } } },
        };
        string? pathOfQuiz = null;
        var recorder = new CallbackPath(o => { if (ReferenceEquals(o, quiz)) pathOfQuiz = "found"; });
        recorder.Traverse(procedure, false);
        // The null operation is not visited but keeps index 0, so the quiz is found at 1.
        Assert.Equal("StepGroups.0.Steps.0.Operations.1", recorder.LastPath);
        Assert.Equal("found", pathOfQuiz);
    }

    /// <summary>
    /// Keeps the path while Update runs, since CurrentPath moves on with the walk.
    /// </summary>
    private sealed class CallbackPath : TraverseInfo
    {
        private readonly Action<object> _onVisit;
        public string? LastPath;
        public CallbackPath(Action<object> onVisit) => _onVisit = onVisit;
        public override void Update(object obj)
        {
            if (obj is QuizOperation) LastPath = CurrentPath;
            _onVisit(obj);
        }
    }
}
