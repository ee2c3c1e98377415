using System.Numerics;

namespace Rushline.Engine.Tweens;

/// <summary>
/// Tween shortcuts on transforms. Each runs in the transform's scene and dies with its object.
/// </summary>
public static partial class TweenExtensions
{
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.Position, v => t.Position = v, endValue, duration);

    public static ValueTween<float> MoveXTo(this Transform t, float endValue, float duration) =>
        Make(t, () => t.Position.X, x => t.Position = t.Position with { X = x }, endValue, duration);

    public static ValueTween<float> MoveYTo(this Transform t, float endValue, float duration) =>
        Make(t, () => t.Position.Y, y => t.Position = t.Position with { Y = y }, endValue, duration);

    public static ValueTween<float> MoveZTo(this Transform t, float endValue, float duration) =>
        Make(t, () => t.Position.Z, z => t.Position = t.Position with { Z = z }, endValue, duration);

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.LocalPosition, v => t.LocalPosition = v, endValue, duration);

    public static ValueTween<float> LocalMoveXTo(this Transform t, float endValue, float duration) =>
        Make(t, () => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, endValue, duration);

    public static ValueTween<float> LocalMoveYTo(this Transform t, float endValue, float duration) =>
        Make(t, () => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, endValue, duration);

    public static ValueTween<float> LocalMoveZTo(this Transform t, float endValue, float duration) =>
        Make(t, () => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, endValue, duration);

    /// <summary>World rotation, the shortest way.</summary>
    public static ValueTween<Quaternion> RotateTo(this Transform t, Quaternion endValue, float duration) =>
        Make(t, () => t.Rotation, q => t.Rotation = q, endValue, duration);

    /// <summary>Local rotation, the shortest way.</summary>
    public static ValueTween<Quaternion> LocalRotateTo(this Transform t, Quaternion endValue, float duration) =>
        Make(t, () => t.LocalRotation, q => t.LocalRotation = q, endValue, duration);

    /// <summary>
    /// Turns by <paramref name="degrees"/> about <paramref name="axis"/> (the transform's own axes, or
    /// world axes with <paramref name="worldSpace"/>), added to its rotation; 360° and more turn fully.
    /// </summary>
    public static Tween RotateBy(this Transform t, Vector3 axis, float degrees, float duration, bool worldSpace = false) =>
        new RotateByTween(ManagerOf(t), t, axis, degrees, duration, worldSpace);

    /// <summary>
    /// Interpolates the local Euler angles from their value at the start to <paramref name="endValue"/>,
    /// angle by angle: values beyond 360 turn further instead of taking the shortest way.
    /// </summary>
    public static ValueTween<Vector3> LocalEulerTo(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.LocalEulerAngles, e => t.LocalEulerAngles = e, endValue, duration);

    /// <summary>Local scale.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.LocalScale, s => t.LocalScale = s, endValue, duration);

    /// <summary>Uniform local scale.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform t, float endValue, float duration) =>
        t.ScaleTo(new Vector3(endValue), duration);

    /// <summary>Punch of the local scale; see <see cref="TweenManager.Punch"/>.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(ManagerOf(t), () => t.LocalScale, s => t.LocalScale = s, punch, duration, vibrato, elasticity, t.SceneObject);

    /// <summary>Punch of the local position (an offset in the parent's space); see <see cref="TweenManager.Punch"/>.</summary>
    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(ManagerOf(t), () => t.LocalPosition, p => t.LocalPosition = p, punch, duration, vibrato, elasticity, t.SceneObject);

    /// <summary>Random shake of the world position; see <see cref="TweenManager.Shake"/>.</summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(ManagerOf(t), () => t.Position, p => t.Position = p, duration, strength, vibrato, randomness, fadeOut, t.SceneObject);

    /// <summary>Random shake of the local position; see <see cref="TweenManager.Shake"/>.</summary>
    public static Tween ShakeLocalPosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(ManagerOf(t), () => t.LocalPosition, p => t.LocalPosition = p, duration, strength, vibrato, randomness, fadeOut, t.SceneObject);

    /// <summary>Hops the local position to <paramref name="endValue"/>; see <see cref="TweenManager.Jump"/>.</summary>
    public static JumpTween LocalJump(this Transform t, Vector3 endValue, float jumpHeight, int jumps, float duration) =>
        new JumpTween(ManagerOf(t), () => t.LocalPosition, p => t.LocalPosition = p, endValue, jumpHeight, jumps, duration, t.SceneObject);

    /// <summary>Kills the tweens that animate or are bound to this transform's object; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => ManagerOf(t).KillAllOf(t.SceneObject, complete);

    private static TweenManager ManagerOf(Transform t) => t.SceneObject.Scene.Tweens;

    private static ValueTween<TValue> Make<TValue>(Transform t, Func<TValue> getter, Action<TValue> setter, TValue endValue, float duration)
        where TValue : struct =>
        new(ManagerOf(t), getter, setter, endValue, duration, t.SceneObject);
}
