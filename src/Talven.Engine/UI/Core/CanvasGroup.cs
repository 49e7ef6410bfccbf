namespace Talven.Engine.UI;

/// <summary>Fades, disables and lets pointers through a whole subtree.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Selectables in the subtree can be used only while every group above them allows it.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; NotifySubtree(); }
    }

    /// <summary>When off, graphics in the subtree are not hit by pointers.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { _ignoreParentGroups = value; NotifySubtree(); }
    }

    protected override void OnEnable() => NotifySubtree();

    protected override void OnDisable() => NotifySubtree();

    private void NotifySubtree()
    {
        if (SceneObject.IsTemplate) return;
        foreach (var b in SceneObject.GetComponentsInChildren<UIBehaviour>(true)) b.OnCanvasGroupChanged();
    }

    /// <summary>The combined state of the groups above (and on) an object, up to the first that ignores its parents.</summary>
    public static void Resolve(Transform t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            var g = cur.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            alpha *= g._alpha;
            interactable &= g._interactable;
            blocksRaycasts &= g._blocksRaycasts;
            if (g._ignoreParentGroups) break;
        }
    }
}
