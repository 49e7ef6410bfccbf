/*
 * Exercises ProcedureReferenceManager, which maps slash-separated references such as "pump1/Wheel"
 * to scene objects and back, and its static alias rules. xUnit builds a new class instance per
 * test, so each starts with its own engine host, log capture and empty manager. Most tests call
 * Spawn, which builds a small pump hierarchy and hands it to AddInstance, then look parts up by
 * reference. Failures are read from the captured log or a null result, as the lookups do not
 * throw.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.EditorViews;
using Talven.Tests.Foundation;
using Talven.UI;

namespace Talven.Tests.Procedures.Model;

public class ProcedureReferenceManagerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new();
    private readonly ProcedureReferenceManager _refs = new();

    /// <summary>
    /// Releases in reverse order of the field initialisers, so the host created first goes last.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position = default)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so the position is relative to the new parent.
        child.Transform.LocalPosition = position;
        return child;
    }

    /// <summary>A spawned pump: ModelRoot with a wheel, two bolts of one name (the second with a nut), a "cap/top" part and a hidden helper.</summary>
    private (SceneObject Root, SceneObject Wheel, SceneObject SecondBolt, SceneObject Cap) Spawn(string uid = "I#pump1", string alias = "Pump")
    {
        var root = new SceneObject(alias);
        var pivot = Child(root, "ModelRoot");
        var wheel = Child(pivot, "Wheel", new Vector3(1, 2, 3));
        var renderer = wheel.AddComponent<MeshRenderer>();
        // A new material rather than the default itself, because a later test recolours it.
        renderer.SharedMaterial = new Material(Material.DefaultLit) { Name = "Rubber", Color = new Color(0.1f, 0.1f, 0.1f) };
        // Creation order matters: the first bolt keeps its plain name and the second is registered
        // as "Bolt_0000".
        Child(pivot, "Bolt");
        var second = Child(pivot, "Bolt");
        Child(second, "Nut");
        var cap = Child(pivot, "cap/top");
        Child(pivot, "Gizmo").AddComponent<DisplayHierarchyTransformBlocker>();
        var behaviour = root.AddComponent<ContentBehaviour>();
        // Comes last because the parts and the blocker must already be in place when the hierarchy
        // is registered. The "I#" prefix of the UID does not appear in references: "I#pump1" is
        // found as "pump1".
        _refs.AddInstance(behaviour, new ContentInstance { UID = uid, Alias = alias }, new ContentConfiguration { FileName = "pump" });
        return (root, wheel, second, cap);
    }

    [Fact]
    public void An_instance_registers_its_parts_without_the_pivot_level_numbering_repeated_names()
    {
        var (root, wheel, second, cap) = Spawn();

        Assert.Same(root, _refs.GetGameObject("pump1"));
        Assert.Equal("pump1/ModelRoot", _refs.GetReference(root.Transform.GetChild(0).SceneObject));
        Assert.Same(wheel, _refs.GetGameObject("pump1/Wheel"));
        Assert.Same(second, _refs.GetGameObject("pump1/Bolt_0000"));
        Assert.NotNull(_refs.GetGameObject("pump1/Bolt_0000/Nut"));
        // A slash separates levels in a reference, so registration renames the object itself, from
        // "cap/top" to "cap_top".
        Assert.Equal("cap_top", cap.Name);
        Assert.Same(cap, _refs.GetGameObject("pump1/cap_top"));
        Assert.Null(_refs.GetGameObject("pump1/Gizmo", silent: true));
        Assert.Equal("Pump", _refs.TransformToInstanceAlias(root.Transform));
        Assert.NotNull(wheel.GetComponent<HierarchyChangedNotifier>());
        // Root, ModelRoot, Wheel, two bolts, Nut and cap make seven; the Gizmo with the blocker
        // component is not counted.
        Assert.Equal(7, _refs.Count);
    }

    [Fact]
    public void Only_the_top_pivot_is_left_out_of_the_paths_and_a_deeper_part_of_its_name_keeps_its_level()
    {
        // Builds Pump, ModelRoot, Wheel, ModelRoot, Spoke from top to bottom; only the first
        // ModelRoot drops out of the paths.
        var root = new SceneObject("Pump");
        var wheel = Child(Child(root, "ModelRoot"), "Wheel");
        var inner = Child(wheel, "ModelRoot");
        var spoke = Child(inner, "Spoke");
        _refs.AddInstance(root.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "I#pump1" }, new ContentConfiguration());

        Assert.Same(wheel, _refs.GetGameObject("pump1/Wheel"));
        Assert.Same(inner, _refs.GetGameObject("pump1/Wheel/ModelRoot"));
        Assert.Same(spoke, _refs.GetGameObject("pump1/Wheel/ModelRoot/Spoke"));
    }

    [Fact]
    public void The_starting_pose_and_material_copies_restore_a_moved_and_recoloured_part()
    {
        var (root, wheel, _, _) = Spawn();
        var renderer = wheel.GetComponent<MeshRenderer>()!;
        // Fetched before the recolouring, so a manager that kept the live material instead of a
        // copy would show red below.
        var original = _refs.GetOriginalMaterial("pump1/Wheel")!;
        renderer.SharedMaterial!.Color = new Color(1, 0, 0);
        // Detaching as well as moving means the reset has to restore the parent, not just the
        // position.
        wheel.Transform.SetParent(null, true);
        wheel.Transform.LocalPosition = new Vector3(9, 9, 9);

        _refs.GetStartPosition("pump1/Wheel")!.ResetTransform(wheel.Transform);

        Assert.Same(root.Transform.GetChild(0), wheel.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), wheel.Transform.LocalPosition);
        var copy = Assert.Single(original.Materials);
        Assert.NotSame(renderer.SharedMaterial, copy);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), copy.Color);
        // The root has no renderer, so there is no material to remember.
        Assert.Null(_refs.GetOriginalMaterial("pump1"));
    }

    [Fact]
    public void Registering_the_same_id_again_numbers_the_root_and_its_parts()
    {
        Spawn();
        // Only the root gets the number; its parts keep their names below the new prefix, as in
        // "pump1_0000/Wheel".
        var (again, wheel, _, _) = Spawn();

        Assert.Same(again, _refs.GetGameObject("pump1_0000"));
        Assert.Same(wheel, _refs.GetGameObject("pump1_0000/Wheel"));
        _refs.Clear();
        Assert.Null(_refs.GetGameObject("pump1", silent: true));
        Assert.Equal(0, _refs.Count);
    }

    [Fact]
    public void Missing_references_and_ids_are_reported_not_thrown()
    {
        // A null reference counts as valid: neither a message nor an object comes back.
        Assert.Null(_refs.GetValidityOfReference(null, out var none));
        Assert.Null(none);
        Assert.Equal("Could not find \"ghost/Arm\"", _refs.GetValidityOfReference("ghost/Arm", out none));
        Assert.Null(_refs.GetGameObject("ghost/Arm"));
        Assert.Contains(_log.Lines, l => l.Text == "[ProcedureReferenceManager] Could not find Procedure object with reference: ghost/Arm");

        // A blank UID stops registration before anything is stored, hence the count of 0.
        _refs.AddInstance(new SceneObject("x").AddComponent<ContentBehaviour>(), new ContentInstance { UID = " " }, new ContentConfiguration());
        Assert.Contains(_log.Lines, l => l.Text == "[ProcedureReferenceManager] Found empty contentInstance uid. Bailing out...");
        Assert.Equal(0, _refs.Count);
    }

    /// <summary>
    /// A filled alias wins even if others exist. A null or blank one falls back to the file name,
    /// numbered past the taken aliases: with "Pump" and "Pump 1" taken the result is "Pump 2".
    /// Slashes become underscores, and without a file name "New Instance" is used.
    /// </summary>
    [Theory]
    [InlineData("Start button", "Pump", new[] { "Pump" }, "Start button")]
    [InlineData(null, "Pump", new[] { "Pump", "Pump 1" }, "Pump 2")]
    [InlineData(" ", "a/b", new string[0], "a_b")]
    [InlineData(null, null, new[] { "Other" }, "New Instance")]
    public void A_new_instance_is_named_by_alias_or_numbered_file_name(string? alias, string? fileName, string[] taken, string expected)
    {
        var configuration = new ContentConfiguration { FileName = fileName };
        foreach (var name in taken) configuration.Instances.Add(new ContentInstance { Alias = name });
        Assert.Equal(expected, ProcedureReferenceManager.GetAliasOrConfigID(alias, configuration));
    }

    /// <summary>
    /// A null result means the alias is valid; otherwise the result is the message.
    /// </summary>
    [Theory]
    [InlineData("Pump", null)]
    [InlineData("  ", "Alias may not be empty")]
    [InlineData(null, "Alias may not be empty")]
    [InlineData("a/b", "The '/' character is not allowed in an alias")]
    public void Aliases_must_be_filled_and_free_of_slashes(string? alias, string? expected) =>
        Assert.Equal(expected, ProcedureReferenceManager.GetValidityOfAlias(alias));
}
