/*
 * Pins down what Instantiate copies from a template and when the copy comes to life. Holder
 * gathers fields that are each treated differently, and the first test fills them all and compares
 * the clone field by field. The other tests cover lifecycle callbacks, inactive children,
 * placement under a parent, cloning through a component and templates registered with Resources.
 * Templates run no callbacks themselves, so a count or journal entry comes from a clone.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class InstantiateTests : EngineTestBase
{
    /// <summary>
    /// A plain serializable class, not an engine object: the clone gets its own instance with equal
    /// contents, including its own walk through the nested list.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int Level = 1;
        public List<string> Names = new();
    }

    /// <summary>
    /// One field for each copying rule: values, a list, a nested object, references into and out of
    /// the tree, private fields with and without SerializeField, and an event.
    /// </summary>
    public sealed class Holder : Component
    {
        public int Count;
        public string Title = "";
        public List<int> Values = new();
        public Settings Options = new();
        public SceneObject? Inside;
        public Holder? Sibling;
        public SceneObject? Outside;
        /// <summary>
        /// SerializeField is what gets this private field copied; _notCopied lacks it and comes out
        /// of a clone as 0.
        /// </summary>
        [SerializeField] private float _secret;
        private float _notCopied;
        public event Action? Fired;
        public int AwakeCount;

        public float Secret { get => _secret; set => _secret = value; }
        public float NotCopied { get => _notCopied; set => _notCopied = value; }
        /// <summary>
        /// An event can be tested for null only inside its own class, so the tests ask through this
        /// property.
        /// </summary>
        public bool HasListener => Fired is not null;

        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void CloneCopiesFieldsAndRemapsReferencesInsideTheTree()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("T");
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = template.AddComponent<Holder>();
        var other = child.AddComponent<Holder>();
        h.Count = 7;
        h.Title = "seven";
        h.Values.AddRange(new[] { 1, 2 });
        h.Options.Level = 3;
        h.Options.Names.Add("x");
        // Inside and Sibling point into the template's tree and must be redirected to the clone's
        // counterparts. Outside points elsewhere and must keep its target.
        h.Inside = child;
        h.Sibling = other;
        h.Outside = outside;
        h.Secret = 1.5f;
        h.NotCopied = 9f;
        h.Fired += () => { };

        var clone = EngineObject.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;

        Assert.Equal("T(Clone)", clone.Name);
        Assert.Equal(7, ch.Count);
        Assert.Equal("seven", ch.Title);
        Assert.Equal(new[] { 1, 2 }, ch.Values);
        // Equal contents are not enough: a shared list would let a change to the clone alter the
        // template.
        Assert.NotSame(h.Values, ch.Values);
        Assert.Equal(3, ch.Options.Level);
        Assert.NotSame(h.Options, ch.Options);
        Assert.Equal(new[] { "x" }, ch.Options.Names);
        Assert.Equal(1.5f, ch.Secret);
        Assert.Equal(0f, ch.NotCopied);
        Assert.False(ch.HasListener);

        var clonedChild = clone.Transform.Find("child")!.SceneObject;
        Assert.Same(clonedChild, ch.Inside);
        Assert.Same(clonedChild.GetComponent<Holder>(), ch.Sibling);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(new Vector3(1, 2, 3), clonedChild.Transform.LocalPosition);
    }

    [Fact]
    public void TemplateNeverRunsAndCloneAwakesOnce()
    {
        var template = SceneObject.CreateTemplate("T");
        var h = template.AddComponent<Holder>();
        template.AddComponent<Recorder>();
        // Even with frames running, a template gets no Awake and leaves the journal empty.
        Host.Step(2);
        Assert.Equal(0, h.AwakeCount);
        Assert.Empty(Recorder.Journal);

        var clone = EngineObject.Instantiate(template);
        // Awake has already run when Instantiate returns, whereas Start is looked for only after
        // the next step. The count is the template's 0 plus one call.
        Assert.Equal(1, clone.GetComponent<Holder>()!.AwakeCount);
        Host.Step();
        Assert.Contains("T(Clone).Start", Recorder.Journal);
        Assert.Equal(0, h.AwakeCount);
    }

    [Fact]
    public void InactiveTemplateChildStaysInactiveInClone()
    {
        var template = SceneObject.CreateTemplate("T");
        var child = SceneObject.CreateTemplate("off");
        child.Transform.SetParent(template.Transform, false);
        // Switched off before the Recorder is added; the empty journal below shows that neither
        // the template's child nor its copy ran a callback.
        child.SetActive(false);
        child.AddComponent<Recorder>();
        var clone = EngineObject.Instantiate(template);
        var off = clone.Transform.Find("off")!.SceneObject;
        Assert.False(off.ActiveSelf);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void InstantiateUnderParentKeepsLocalPoseUnlessAsked()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = SceneObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);

        var local = EngineObject.Instantiate(template, parent.Transform);
        // By default the template's position is taken as local to the parent: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);

        // Here the template's position is kept as a world position, so the copy stays at x = 1,
        // which is -9 relative to the parent.
        var world = EngineObject.Instantiate(template, parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void InstantiateComponentReturnsTheCopysComponent()
    {
        var template = SceneObject.CreateTemplate("T");
        var h = template.AddComponent<Holder>();
        h.Count = 4;
        // Passing a component clones its whole object and returns the matching component of the
        // copy, hence the "T(Clone)" name.
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal(4, copy.Count);
        Assert.Equal("T(Clone)", copy.SceneObject.Name);
    }

    [Fact]
    public void RegisteredTemplateLoadsByNameOnceAndInstantiates()
    {
        int built = 0;
        // The factory runs on first load and its result is kept: the second Load returns the same
        // template and built stays 1. A name that was never registered gives null.
        Resources.RegisterTemplate("Prefabs/Box", () =>
        {
            built++;
            var t = SceneObject.CreateTemplate("Box");
            t.AddComponent<Holder>().Count = 2;
            return t;
        });
        var a = Resources.Load<SceneObject>("Prefabs/Box")!;
        var b = Resources.Load<SceneObject>("Prefabs/Box")!;
        Assert.Same(a, b);
        Assert.Equal(1, built);
        Assert.Equal(2, EngineObject.Instantiate(a).GetComponent<Holder>()!.Count);
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Missing"));
    }
}
