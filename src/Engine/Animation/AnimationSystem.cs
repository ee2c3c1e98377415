using Rushline.Engine.Logging;

namespace Rushline.Engine.Animation;

/// <summary>A component that the scene's animation phase advances and poses.</summary>
internal interface IAnimated
{
    /// <summary>Index in the system's list, -1 while not registered.</summary>
    int AnimationSlot { get; set; }

    void Evaluate(float deltaTime, int frame);
}

/// <summary>
/// Per-scene list of enabled animators and players, evaluated in the scene's animation phase
/// (after routines and value animations, before after-frame updates). Components join when enabled
/// and leave when disabled, so inactive and destroyed objects are never evaluated. Removal during
/// evaluation leaves a hole that is closed after the pass.
/// </summary>
internal sealed class AnimationSystem
{
    private readonly Scene _scene;
    private IAnimated?[] _items = new IAnimated?[16];
    private int _count;
    private int _holes;
    private bool _running;

    public AnimationSystem(Scene scene)
    {
        _scene = scene;
        scene.AnimationPhase += Run;
    }

    public int Count => _count - _holes;

    public void Add(IAnimated item)
    {
        if (item.AnimationSlot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        item.AnimationSlot = _count;
        _items[_count++] = item;
    }

    public void Remove(IAnimated item)
    {
        int slot = item.AnimationSlot;
        if (slot < 0 || slot >= _count || _items[slot] != item)
        {
            return;
        }

        _items[slot] = null;
        item.AnimationSlot = -1;
        _holes++;
        if (!_running)
        {
            Compact();
        }
    }

    private void Run()
    {
        float dt = _scene.Time.DeltaTime;
        int frame = _scene.Time.FrameCount;
        int n = _count;
        _running = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var item = _items[i];
                if (item == null)
                {
                    continue;
                }

                try
                {
                    item.Evaluate(dt, frame);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item == null)
            {
                continue;
            }

            item.AnimationSlot = w;
            _items[w++] = item;
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
