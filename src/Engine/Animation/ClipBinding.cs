/*
 * Writes one clip's pose at a given time onto the objects below a root. Resolve turns each curve's
 * path into a transform, and Apply evaluates the curves and assigns the results, resolving again
 * first if the clip's version has moved on. LocalTime maps running playback time into the clip's
 * range, the value Apply expects.
 */
using Rushline.Engine.Logging;

namespace Rushline.Engine.Animation;

/// <summary>
/// A clip's curves resolved to the transforms they drive below one root. Resolved once and kept;
/// resolved again only when curves are added to the clip. Applying a pose does not allocate.
/// </summary>
internal sealed class ClipBinding
{
    private readonly Transform _root;
    /// <summary>
    /// Parallel to Clip.Curves: entry i is the target of curve i, or null when its path was not
    /// found.
    /// </summary>
    private Transform?[] _targets = [];
    private int _version = -1;

    public ClipBinding(AnimationClip clip, Transform root)
    {
        // Resolve reads both Clip and _root, so they are set before it runs.
        Clip = clip;
        _root = root;
        Resolve();
    }

    public AnimationClip Clip { get; }

    /// <summary>Clip time after looping or clamping to the clip's length.</summary>
    public static float LocalTime(double time, float length, bool loop)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        if (loop)
        {
            // The remainder keeps the sign of the time, hence the correction below: with length 2,
            // a time of -0.5 leaves -0.5 and becomes 1.5. A time of exactly 2 wraps to 0, whereas
            // without looping it stays at 2.
            double t = time % length;
            if (t < 0)
            {
                t += length;
            }

            return (float)t;
        }

        return time <= 0 ? 0f : time >= length ? length : (float)time;
    }

    public void Apply(float localTime)
    {
        // Must come before the loop, which indexes the curves by position in _targets.
        if (_version != Clip.Version)
        {
            Resolve();
        }

        var curves = Clip.Curves;
        for (int i = 0; i < _targets.Length; i++)
        {
            var target = _targets[i];
            // A missing or destroyed target is skipped and the other curves still apply.
            if (target == null || target.SceneObject.IsDestroyed)
            {
                continue;
            }

            var curve = curves[i];
            // A curve without keys leaves its property untouched.
            if (curve.Keys.Count == 0)
            {
                continue;
            }

            switch (curve.Property)
            {
                case AnimationProperty.LocalPosition:
                    target.LocalPosition = curve.EvaluateVector3(localTime);
                    break;
                case AnimationProperty.LocalRotation:
                    target.LocalRotation = curve.EvaluateRotation(localTime);
                    break;
                case AnimationProperty.LocalScale:
                    target.LocalScale = curve.EvaluateVector3(localTime);
                    break;
                default:
                    target.SceneObject.SetActive(curve.EvaluateActive(localTime));
                    break;
            }
        }
    }

    private void Resolve()
    {
        var curves = Clip.Curves;
        var targets = new Transform?[curves.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            string path = curves[i].Path;
            // An empty path means the root itself. A path with no match is logged once per resolve
            // and stays null until the clip's version changes, even if such an object appears
            // later.
            targets[i] = path.Length == 0 ? _root : _root.Find(path);
            if (targets[i] == null)
            {
                Log.Warning($"Animation clip \"{Clip.Name}\": no object at path \"{path}\" under \"{_root.SceneObject.Name}\"");
            }
        }

        _targets = targets;
        _version = Clip.Version;
    }
}
