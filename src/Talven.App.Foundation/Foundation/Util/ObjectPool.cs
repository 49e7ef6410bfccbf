/*
 * Fills a queue with inactive copies on Awake, hands them out from the front and takes them back
 * at the end. Pooled objects sit under this component; objects in use have no parent.
 */
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Keeps inactive copies of templates ready for reuse, first in, first out.</summary>
public class ObjectPool : Component
{
    [SerializeField] internal int _amount;
    [SerializeField] internal SceneObject[] _templates = Array.Empty<SceneObject>();

    public Queue<SceneObject> Pool { get; } = new();

    protected override void Awake()
    {
        for (int i = 0; i < _amount; i++) AddNewToPool();
    }

    public virtual void AddNewToPool()
    {
        if (_templates.Length == 0) throw new InvalidOperationException($"The pool '{Name}' has no template to make objects from.");
        // Each copy comes from a randomly picked template, so callers cannot choose which kind
        // they get.
        var template = _templates[Random.Shared.Next(_templates.Length)];
        var copy = Instantiate(template);
        copy.Transform.SetParent(Transform, worldPositionStays: true);
        copy.SetActive(false);
        Pool.Enqueue(copy);
    }

    public SceneObject GetGameObjectFromPool(bool isActive)
    {
        // An empty pool grows by one, so _amount is a starting size and not a limit. An override
        // of AddNewToPool must enqueue an object, or Dequeue throws.
        if (Pool.Count == 0) AddNewToPool();
        var item = Pool.Dequeue();
        item.SetActive(isActive);
        item.Transform.SetParent(null, worldPositionStays: true);
        return item;
    }

    public void ReturnGameObjectToPool(SceneObject go)
    {
        Pool.Enqueue(go);
        go.SetActive(false);
        go.Transform.SetParent(Transform, worldPositionStays: true);
    }
}
