using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Puts an environment object (and, when recursive, everything below it) on the layer of its mask.</summary>
public class EngineBundleLayerHandler : Component
{
    [SerializeField] private LayerMask _layer;
    [SerializeField] private bool _recursive;

    public LayerMask Layer { get => _layer; set => _layer = value; }
    public bool Recursive { get => _recursive; set => _recursive = value; }

    protected override void Awake()
    {
        if (_layer.Value == 0) return;
        // A mask holds one layer; the highest set bit names it.
        int index = (int)Math.Floor(Math.Log2((uint)_layer.Value));
        if (index is < 0 or > 31) return;
        if (_recursive) SetLayerRecursively(Transform, index);
        else SceneObject.Layer = index;
    }

    private static void SetLayerRecursively(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++) SetLayerRecursively(transform.GetChild(i), layer);
    }
}
