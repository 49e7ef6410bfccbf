using Talven.Engine;

namespace Talven.Xr.Rig;

/// <summary>A spawn point with a box around the user while content loads; the box's model is hidden until asked for.</summary>
public class SpawnBox : Component
{
    [SerializeField] internal SceneObject? _model;

    protected override void Awake() => HideModel();

    public void ShowModel() => _model?.SetActive(true);

    public void HideModel() => _model?.SetActive(false);
}
