namespace Talven.Engine.UI;

/// <summary>
/// Clips the children to the object's graphic. The clip is the graphic's rect (a rounded or shaped
/// sprite clips to its bounds); <see cref="ShowMaskGraphic"/> decides whether the graphic itself shows.
/// </summary>
public sealed class Mask : UIBehaviour, IClipper
{
    [SerializeField] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { _showMaskGraphic = value; Graphic.SetVerticesDirty(SceneObject); }
    }

    // The graphics beside it draw with it: they are drawn anew when it comes, goes or changes.
    protected override void OnEnable() => Graphic.SetVerticesDirty(SceneObject);

    protected override void OnDisable() => Graphic.SetVerticesDirty(SceneObject);

    protected override void OnDestroy() => Graphic.SetVerticesDirty(SceneObject);

    public bool ClipsChildren => GetComponent<Graphic>() is { } g && g.Enabled;
}
