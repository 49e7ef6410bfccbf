/*
 * Lists the shared materials of the renderer on the parent action's target, with the slot index as
 * both option and stored value. RefreshOptions finds the renderer first, because GetNameForSubMesh
 * reads it from the field while the labels are made.
 */
using System.Globalization;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Editor;

/// <summary>Picks a material slot of the target's renderer, each shown by number and material name.</summary>
public class DisplaySubmeshDropdown : DisplayGenericDropdown<int, int>
{
    private Renderer? _renderer;

    public override void RefreshOptions()
    {
        var parent = Tracker?.Parent?.Value;
        string? target = parent switch
        {
            ImageConfigurationAction image => image.Target,
            MaterialConfigurationAction material => material.Target,
            _ => null,
        };
        _renderer = DropdownContext.SceneObjectOf(target)?.GetComponent<Renderer>();
        int count = _renderer?.SharedMaterials.Length ?? 0;
        // A missing target, object or renderer gives a count of 0 and so an empty list.
        DoRefreshOptions(Enumerable.Range(0, count), GetNameForSubMesh, i => i, null, false, "");
    }

    public override void QuickUpdate()
    {
        RefreshOptions();
        base.QuickUpdate();
    }

    public string GetNameForSubMesh(int index)
    {
        string prefix = index.ToString(CultureInfo.InvariantCulture) + ": ";
        if (_renderer is null) return prefix + "(no renderer)";
        var materials = _renderer.SharedMaterials;
        // With two materials, index 2 reads "2: (No such material)".
        if (index >= materials.Length) return prefix + "(No such material)";
        return materials[index] is { } material ? prefix + material.Name : prefix + "(empty material)";
    }
}
