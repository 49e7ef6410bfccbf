/*
 * Saves material property values of one renderer slot so that they can be put back after an action
 * changes them. The constructor checks the slot and takes its material; the Preserve methods then
 * read current values into one list per kind, so each must be called before the change it covers.
 * Revert fetches the slot's material afresh and passes every list to WriteBack, which writes and
 * empties it.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

/// <summary>
/// The values of the material properties of one renderer sub-mesh that a material action is about to change.
/// Written back newest first, so of a property preserved twice the oldest value stays.
/// </summary>
public class RevertMaterialConfigurationAction : RevertAction
{
    private readonly Renderer? _renderer;
    private readonly int _subMesh;
    /// <summary>
    /// Null when the constructor refused the slot or found no material in it; every Preserve method
    /// then adds nothing.
    /// </summary>
    private Material? _material;
    private readonly List<(string Name, Color Value)> _preservedColors = new();
    private readonly List<(string Name, Vector4 Value)> _preservedVectors = new();
    private readonly List<(Vector2 Start, Action<Material, Vector2> Setter)> _preservedVector2Actions = new();
    private readonly List<(string Name, float Value)> _preservedFloats = new();
    private readonly List<(string Name, int Value)> _preservedInts = new();
    private readonly List<(string Keyword, bool Enabled)> _preservedKeywords = new();
    private readonly List<(string Tag, string Value)> _preservedTags = new();
    private readonly List<(string Pass, bool Enabled)> _preservedShaderPass = new();
    private readonly List<int> _preservedQueues = new();

    public RevertMaterialConfigurationAction(Renderer? renderer, int subMesh)
    {
        // Three materials allow sub-meshes 0 to 2; anything else leaves _renderer null, which
        // makes IsValid false and Revert return at once.
        if (!renderer || subMesh < 0 || subMesh >= renderer!.SharedMaterials.Length) return;
        _renderer = renderer;
        _subMesh = subMesh;
        _material = SlotMaterial();
    }

    /// <summary>False when the renderer or sub-mesh was not valid; nothing is preserved then.</summary>
    public bool IsValid => _renderer is not null;

    private Material? SlotMaterial() => ImageController.GetMaterialsWithOldName(_renderer!)?[_subMesh];

    public void PreserveColor(string name) { if (_material is { } m) _preservedColors.Add((name, m.GetColor(name))); }

    public void PreserveVector(string name) { if (_material is { } m) _preservedVectors.Add((name, m.GetVector(name))); }

    /// <summary>
    /// The caller passes the old value itself, since a setter gives no way to read it from the
    /// material.
    /// </summary>
    public void PreserveVector2Action(Vector2 start, Action<Material, Vector2> setter) { if (_material is not null) _preservedVector2Actions.Add((start, setter)); }

    public void PreserveFloat(string name) { if (_material is { } m) _preservedFloats.Add((name, m.GetFloat(name))); }

    public void PreserveInt(string name) { if (_material is { } m) _preservedInts.Add((name, m.GetInt(name))); }

    public void PreserveKeyword(string keyword) { if (_material is { } m) _preservedKeywords.Add((keyword, m.IsKeywordEnabled(keyword))); }

    public void PreserveTag(string tag) { if (_material is { } m) _preservedTags.Add((tag, m.GetTag(tag, true))); }

    public void PreserveShaderPass(string pass) { if (_material is { } m) _preservedShaderPass.Add((pass, m.GetShaderPassEnabled(pass))); }

    public void PreserveQueue() { if (_material is { } m) _preservedQueues.Add(m.RenderQueue); }

    public override void Revert(ProcedurePlayer player)
    {
        if (_renderer is null || !_renderer) return;
        // The material array may have shrunk or the slot emptied since the constructor ran, so
        // both are checked again before writing.
        if (_subMesh >= _renderer.SharedMaterials.Length || SlotMaterial() is not { } m) return;
        _material = m;
        WriteBack(_preservedColors, e => m.SetColor(e.Name, e.Value));
        WriteBack(_preservedVectors, e => m.SetVector(e.Name, e.Value));
        WriteBack(_preservedVector2Actions, e => e.Setter(m, e.Start));
        WriteBack(_preservedFloats, e => m.SetFloat(e.Name, e.Value));
        WriteBack(_preservedInts, e => m.SetFloat(e.Name, e.Value));
        WriteBack(_preservedKeywords, e => m.SetKeyword(e.Keyword, e.Enabled));
        WriteBack(_preservedTags, e => m.SetOverrideTag(e.Tag, e.Value));
        WriteBack(_preservedShaderPass, e => m.SetShaderPassEnabled(e.Pass, e.Enabled));
        WriteBack(_preservedQueues, q => m.RenderQueue = q);
    }

    private static void WriteBack<T>(List<T> entries, Action<T> write)
    {
        // Preserving a float at 0.2 and again at 0.7 gives entries 0.2, 0.7; writing backwards
        // sets 0.7, then 0.2, the value from before the first change.
        for (int i = entries.Count - 1; i >= 0; i--) write(entries[i]);
        // Emptied so a second revert cannot overwrite newer values with these.
        entries.Clear();
    }
}
