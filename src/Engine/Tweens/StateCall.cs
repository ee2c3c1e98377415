using Rushline.Engine.Logging;

namespace Rushline.Engine.Tweens;

/// <summary>
/// A delayed call with a state argument, made by <see cref="TweenManager.DelayedCall{T}"/>. No
/// handle to it is ever given out, so once its run is over and the manager has dropped it nothing
/// can hold it, and the manager reuses it for a later call.
/// </summary>
internal sealed class StateCall<T> : Tween, IReusedCall
{
    private Action<T>? _action;
    private T _state = default!;

    public StateCall(TweenManager manager, float seconds)
        : base(manager, seconds, null)
    {
        Ease = Ease.Linear;
    }

    public void Arm(Action<T> action, T state, SceneObject? bindTo)
    {
        _action = action;
        _state = state;
        BoundObject = bindTo;
    }

    /// <summary>Makes a used call run again as a new one would: registered last, first advanced next frame.</summary>
    public void Rearm(float seconds)
    {
        _duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        Restart();
    }

    void IReusedCall.Release()
    {
        // Drop what the call referred to, so a pooled call keeps no object alive.
        _action = null;
        _state = default!;
        BoundObject = null;
        Manager.Release(this);
    }

    private protected override void Evaluate(float eased, float linear)
    {
    }

    private protected override void RewindValues()
    {
    }

    private protected override void OnReachedEnd()
    {
        var action = _action;
        if (action != null)
        {
            try
            {
                action(_state);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A call the manager takes back when it drops it.</summary>
internal interface IReusedCall
{
    void Release();
}
