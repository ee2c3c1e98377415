using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Resources;

namespace Rushline.Game.Fighters;

/// <summary>
/// Instances of one template; an item is free while its scene object is inactive and is returned
/// by deactivating it. The pool never shrinks.
/// </summary>
public sealed class GameObjectPool<T> where T : Component
{
    private readonly List<T> _pool = [];
    private readonly Template _prefab;
    private readonly Transform _root;

    public GameObjectPool(Template prefab, Transform root)
    {
        _prefab = prefab;
        _root = root;
    }

    public int Count => _pool.Count;

    public T Get()
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            var item = _pool[i];
            if (!item.IsDestroyed && !item.SceneObject.ActiveSelf)
            {
                item.SceneObject.SetActive(true);
                return item;
            }
        }

        var obj = _prefab.Instantiate(Vector3.Zero, _prefab.RootRotation, _root);
        var created = obj.GetComponent<T>() ?? throw new InvalidOperationException($"{_prefab.Name} に {typeof(T).Name} がありません");
        _pool.Add(created);
        return created;
    }
}
