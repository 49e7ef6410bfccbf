/*
 * Checks how repeated clicks in the scene drill down from a content object to the part under the
 * pointer, and when a click is refused. A scripted picker replaces the real raycast: it answers
 * from a fixed list and records what the editor asked for. The constructor builds Pump > Housing >
 * Valve, registers Pump as a content instance and opens the procedure for editing. The editor
 * remembers what it has already selected and hands that to the picker as the ignored set, which is
 * what moves each click one level further.
 */
using Talven.Procedures.Player;
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;

namespace Talven.Tests.Procedures.Editor;

/// <summary>Clicks into the builder's scene, with a picker that answers with the front-most part not yet passed.</summary>
public sealed class ProcedureEditorPickingTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly EditSessionFixture _fx = new();
    private readonly ScriptedPicker _picker = new();
    private readonly SceneObject _pump;
    private readonly SceneObject _housing;
    private readonly SceneObject _valve;

    /// <summary>Answers with the first part of the list that is neither ignored nor below an ignored object.</summary>
    private sealed class ScriptedPicker : ISceneObjectPicker
    {
        /// <summary>
        /// The order of the list stands for depth: an earlier entry lies in front of a later one.
        /// </summary>
        public readonly List<Component> Front = new();
        public IReadOnlyCollection<SceneObject> Candidates = Array.Empty<SceneObject>();
        public bool Colliders;
        /// <summary>
        /// Lets a test tell a click that was refused before any picking from one that picked and
        /// found nothing.
        /// </summary>
        public int Calls;

        public bool RaycastSceneObject(Camera camera, Vector3 screenPosition, IReadOnlyCollection<SceneObject> candidates, ISet<Component> ignoredComponents,
            ISet<string> ignoredNames, bool includeColliders, out SceneObject? hitRoot, out Component? hitChild)
        {
            // The request is recorded before the search, so it can be checked even when nothing is
            // hit. The candidates are copied because the caller may go on changing its own
            // collection.
            Calls++;
            Candidates = candidates.ToList();
            Colliders = includeColliders;
            hitRoot = null;
            hitChild = null;
            foreach (var part in Front)
            {
                // Only the part and its own Transform are looked up, not its parents. With Pump
                // and Housing ignored the valve's renderer is still hit; once the valve's
                // Transform is ignored too, it is passed over.
                if (ignoredComponents.Contains(part) || ignoredComponents.Contains(part.Transform)) continue;
                if (part is Collider && !includeColliders) continue;
                // A part counts only if it is a candidate or lies below one. The candidate becomes
                // the root of the hit, and the part itself is the child.
                var root = candidates.FirstOrDefault(c => part.Transform == c.Transform || part.Transform.IsChildOf(c.Transform));
                if (root is null) continue;
                hitRoot = root;
                hitChild = part;
                return true;
            }
            return false;
        }
    }

    public ProcedureEditorPickingTests()
    {
        new SceneObject("Camera").AddComponent<Camera>().Tag = "MainCamera";
        _pump = new SceneObject("Pump");
        _housing = new SceneObject("Housing");
        _housing.Transform.SetParent(_pump.Transform, false);
        _valve = Primitives.Create(PrimitiveType.Cube);
        _valve.Name = "Valve";
        _valve.Transform.SetParent(_housing.Transform, false);
        var configuration = new ContentConfiguration { FileName = "Pump" };
        var instance = new ContentInstance { UID = "I#pump1" };
        configuration.Instances.Add(instance);
        _fx.Procedure.ContentConfigurations.Add(configuration);
        // Ties the Pump object to its content instance, which makes it a candidate for picking.
        // Housing and Valve are reached only as its descendants.
        _fx.Viewer.procedurePlayer!.ReferenceManager.AddInstance(_pump.AddComponent<ContentBehaviour>(), instance, configuration);
        _fx.Editor.ScenePicker = _picker;
        // The picker's only entry is the renderer of the deepest object, so each click hits the
        // same part and only the editor's memory changes what gets selected.
        _picker.Front.Add(_valve.GetComponent<MeshRenderer>()!);
        _host.Step();
        // Editing has to be open before the mode is set to EditOnly, from which the clicks start.
        _host.Wait(_fx.Editor.EditProcedure(false));
        _fx.Manager.State!.ProcedureEditMode.Set(EditMode.EditOnly);
    }

    public void Dispose()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _fx.Dispose();
        _host.Dispose();
    }

    private readonly List<Component> _selected = new();

    private void Click() => _fx.Editor.CheckForSceneObjectClicked(Vector2.Zero);

    [Fact]
    public void Three_clicks_on_a_part_select_the_content_object_the_middle_object_then_the_part()
    {
        _fx.Editor.SceneObjectSelected += (target, root) => _selected.Add(target);
        Click();
        Click();
        Click();
        Assert.Equal(new Component[] { _pump.Transform, _housing.Transform, _valve.Transform }, _selected);
        // The picker was offered the content object alone as a root, not the housing or the valve.
        Assert.Equal(new[] { _pump }, _picker.Candidates);

        // The part itself joined the set: the fourth click passes through it and finds nothing behind.
        Click();
        Assert.Equal(3, _selected.Count);
        // The miss also cleared the memory, so the next click starts again at the pump.
        Assert.Empty(_fx.Editor.PreviouslySelectedComponents);
        Click();
        Assert.Equal(_pump.Transform, _selected[^1]);
    }

    public static TheoryData<string> RefusedClicks => new() { "test play", "gizmo" };

    [Theory]
    [MemberData(nameof(RefusedClicks))]
    public void A_refused_click_picks_nothing_and_starts_the_drill_down_over(string why)
    {
        // Two clicks select the pump and the housing and so fill the memory; otherwise the empty
        // set at the end would prove nothing.
        Click();
        Click();
        Assert.NotEmpty(_fx.Editor.PreviouslySelectedComponents);
        int calls = _picker.Calls;
        if (why == "test play") _fx.Manager.State!.ProcedureEditMode.Set(EditMode.TestPlay);
        else
        {
            _fx.Editor.IsGizmoHovered = () => true;
            // The hover is checked before the click, and the click then acts on the result.
            _fx.Editor.CheckHoveredGizmo(Vector2.Zero);
        }
        Click();
        // An unchanged count shows that the click was turned away before the picker was asked.
        Assert.Equal(calls, _picker.Calls);
        Assert.Empty(_fx.Editor.PreviouslySelectedComponents);
    }

    [Fact]
    public void Colliders_count_only_while_they_are_shown()
    {
        _picker.Front.Clear();
        // A collider is now the only thing to hit. The first click passes it over and selects
        // nothing; after ShowColliders is set, the same click reaches it and selects the pump, the
        // first stage of the drill-down.
        _picker.Front.Add(_valve.AddComponent<BoxCollider>());
        var selected = new List<Component>();
        _fx.Editor.SceneObjectSelected += (target, root) => selected.Add(target);
        Click();
        Assert.False(_picker.Colliders);
        Assert.Empty(selected);
        ColliderRenderer.ShowColliders = true;
        Click();
        Assert.True(_picker.Colliders);
        Assert.Equal(_pump.Transform, selected.Single());
    }
}
