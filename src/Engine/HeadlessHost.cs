namespace Rushline.Engine;

/// <summary>
/// Drives a scene with exact frame durations and no window: for tests, benchmarks and
/// headless runs. The clock moves by <see cref="FrameDuration"/> per frame, never by the wall clock.
/// </summary>
public sealed class HeadlessHost(Scene scene, float frameDuration = 1f / 60f)
{
    public Scene Scene { get; } = scene;

    public float FrameDuration { get; set; } = frameDuration;

    public void RunFrame() => Scene.RunFrame(FrameDuration);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Scene.RunFrame(FrameDuration);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameDuration);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Scene.RunFrame(FrameDuration);
        }

        return condition();
    }
}
