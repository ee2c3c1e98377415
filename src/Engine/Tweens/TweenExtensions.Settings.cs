namespace Rushline.Engine.Tweens;

/// <summary>Fluent modifiers of tweens; each returns the tween itself with its own type.</summary>
public static partial class TweenExtensions
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first cycle (once, not per loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> cycles; −1 repeats forever (inside a sequence: once). Sequences
    /// always restart.
    /// </summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>Runs on unscaled time, unaffected by the time scale (ignored inside a sequence).</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true)
        where T : Tween
    {
        tween.IsRealTime = realTime;
        return tween;
    }

    /// <summary>Kills the tween (without completion) when <paramref name="obj"/> is destroyed.</summary>
    public static T BindTo<T>(this T tween, SceneObject? obj)
        where T : Tween
    {
        tween.BoundObject = obj;
        return tween;
    }

    /// <summary>Kills the tween (without completion) when the component's object is destroyed.</summary>
    public static T BindTo<T>(this T tween, Component component)
        where T : Tween
    {
        tween.BoundObject = component.SceneObject;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> when the tween reaches its end (replaces an earlier one).</summary>
    public static T OnComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> after each frame's new value is applied.</summary>
    public static T OnUpdate<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.UpdateAction = action;
        return tween;
    }

    /// <summary>
    /// Restarts a tween its owner keeps (see <see cref="Tween.Restart"/>) and returns it; null when
    /// there is none yet, so <c>_tween = _tween.Restarted() ?? Make()</c> makes it only once.
    /// </summary>
    public static T? Restarted<T>(this T? tween)
        where T : Tween
    {
        tween?.Restart();
        return tween;
    }
}
