using System.Numerics;
using Rushline.Engine.Animation;

namespace Rushline.Engine.Tests.Animation;

public class AnimationCurveTests
{
    private static AnimationCurve PositionCurve(KeyInterpolation interpolation, params (float Time, float X)[] keys)
    {
        var clip = new AnimationClip("c");
        var curve = clip.Curve("", AnimationProperty.LocalPosition);
        foreach (var (t, x) in keys)
        {
            curve.AddKey(t, new Vector3(x, 0f, 0f), interpolation);
        }

        return curve;
    }

    [Theory]
    // Linear: straight between keys, held outside them.
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]
    [InlineData(KeyInterpolation.Linear, 0.25f, 1f)]
    [InlineData(KeyInterpolation.Linear, 1.5f, 3f)]
    [InlineData(KeyInterpolation.Linear, 9f, 2f)]
    // Step: the earlier key's value until the next key's time, then the next value exactly at it.
    [InlineData(KeyInterpolation.Step, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Step, 1f, 4f)]
    [InlineData(KeyInterpolation.Step, 1.99f, 4f)]
    [InlineData(KeyInterpolation.Step, 2f, 2f)]
    public void LinearAndStepSampling(KeyInterpolation interpolation, float time, float expected)
    {
        var curve = PositionCurve(interpolation, (0f, 0f), (1f, 4f), (2f, 2f));
        Assert.Equal(expected, curve.EvaluateVector3(time).X, 5);
    }

    [Fact]
    public void SmoothUsesAutoTangentsFlatAtTheEnds()
    {
        // Keys 0, 1, 2 at t = 0, 1, 2: tangents 0 (first), 1 (middle), 0 (last).
        var curve = PositionCurve(KeyInterpolation.Smooth, (0f, 0f), (1f, 1f), (2f, 2f));
        Assert.Equal(0.375f, curve.EvaluateVector3(0.5f).X, 5);
        Assert.Equal(1.625f, curve.EvaluateVector3(1.5f).X, 5);
        Assert.Equal(1f, curve.EvaluateVector3(1f).X, 6);

        // Continuous slope through the middle key, flat at the first.
        const float h = 1e-3f;
        float left = (curve.EvaluateVector3(1f).X - curve.EvaluateVector3(1f - h).X) / h;
        float right = (curve.EvaluateVector3(1f + h).X - curve.EvaluateVector3(1f).X) / h;
        Assert.Equal(1f, left, 2);
        Assert.Equal(1f, right, 2);
        Assert.Equal(0f, curve.EvaluateVector3(h).X / h, 2);
    }

    [Fact]
    public void InterpolationIsPerKey()
    {
        var clip = new AnimationClip("c");
        var curve = clip.Curve("", AnimationProperty.LocalScale)
            .AddKey(0f, Vector3.One, KeyInterpolation.Step)
            .AddKey(1f, new Vector3(3f), KeyInterpolation.Linear)
            .AddKey(2f, new Vector3(5f));
        Assert.Equal(Vector3.One, curve.EvaluateVector3(0.5f));
        Assert.Equal(new Vector3(4f), curve.EvaluateVector3(1.5f));
    }

    [Fact]
    public void KeysAreSortedAndATimeIsReplaced()
    {
        var curve = PositionCurve(KeyInterpolation.Linear, (2f, 20f), (0f, 0f), (1f, 5f), (1f, 10f));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.EvaluateVector3(1f).X);
        Assert.Equal(15f, curve.EvaluateVector3(1.5f).X, 5);
    }

    [Theory]
    [InlineData(0.25f, 30f)] // slerp: a quarter of 120 degrees (a plain lerp would give about 27.8)
    [InlineData(0.5f, 60f)]
    [InlineData(1f, 120f)]
    public void RotationSlerpsBetweenEulerKeys(float time, float expectedYaw)
    {
        var clip = new AnimationClip("r").AddRotationKey("", 0f, Vector3.Zero).AddRotationKey("", 1f, new Vector3(0f, 120f, 0f));
        var q = clip.Curves[0].EvaluateRotation(time);
        AssertRotation(Mathf.Euler(0f, expectedYaw, 0f), q);
    }

    [Fact]
    public void RotationTakesTheShortWayAcrossZero()
    {
        var clip = new AnimationClip("r").AddRotationKey("", 0f, new Vector3(0f, 350f, 0f)).AddRotationKey("", 1f, new Vector3(0f, 10f, 0f));
        AssertRotation(Quaternion.Identity, clip.Curves[0].EvaluateRotation(0.5f));
        AssertRotation(Mathf.Euler(0f, 355f, 0f), clip.Curves[0].EvaluateRotation(0.25f));
    }

    [Fact]
    public void SmoothRotationPassesThroughKeysAndStaysUnit()
    {
        var clip = new AnimationClip("r");
        var curve = clip.Curve("", AnimationProperty.LocalRotation)
            .AddKey(0f, Vector3.Zero, KeyInterpolation.Smooth)
            .AddKey(1f, new Vector3(90f, 0f, 0f), KeyInterpolation.Smooth)
            .AddKey(2f, new Vector3(90f, 90f, 0f), KeyInterpolation.Smooth);
        AssertRotation(Mathf.Euler(90f, 0f, 0f), curve.EvaluateRotation(1f));
        for (float t = 0f; t <= 2f; t += 0.125f)
        {
            Assert.Equal(1f, curve.EvaluateRotation(t).Length(), 4);
        }
    }

    [Fact]
    public void ActiveKeysAlwaysStep()
    {
        var clip = new AnimationClip("a").AddActiveKey("x", 0f, false).AddActiveKey("x", 0.5f, true);
        var curve = clip.Curves[0];
        Assert.False(curve.EvaluateActive(0.49f));
        Assert.True(curve.EvaluateActive(0.5f));
        Assert.Throws<InvalidOperationException>(() => curve.AddKey(1f, Vector3.One));
    }

    [Fact]
    public void LengthDefaultsToTheLastKey()
    {
        var clip = new AnimationClip("l").AddPositionKey("a", 0.75f, Vector3.One).AddScaleKey("b", 1.25f, Vector3.One);
        Assert.Equal(1.25f, clip.Length);
        Assert.False(clip.HasExplicitLength);
        clip.Length = 2f;
        Assert.Equal(2f, clip.Length);
    }

    internal static void AssertRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        float angle = 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
        Assert.True(angle <= toleranceDegrees, $"rotations differ by {angle} degrees: expected {expected}, got {actual}");
    }
}
