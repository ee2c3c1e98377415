using Rushline.Engine.Tweens;

namespace Rushline.Engine.Tests.Tweens;

[CollectionDefinition(nameof(DefaultEaseTests), DisableParallelization = true)]
public sealed class DefaultEaseCollection;

// Changes a process-wide setting, so it runs alone.
[Collection(nameof(DefaultEaseTests))]
public class DefaultEaseTests
{
    [Fact]
    public void NewTweensTakeTheDefaultEaseWhichIsOutQuad()
    {
        using var clock = new TweenClock();
        var box = new Box<float>(0f);
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        var outQuad = Tween.To(() => box.Value, v => box.Value = v, 1f, 0.5f);
        clock.Run(16);
        Assert.Equal(0.75f, box.Value, 5);
        try
        {
            Tween.DefaultEase = Ease.InCubic;
            Assert.Equal(Ease.InCubic, Tween.To(() => 0f, _ => { }, 1f, 1f).Ease);
            Assert.Equal(Ease.OutQuad, outQuad.Ease);
            Assert.Equal(Ease.Linear, Tween.Sequence().Ease);
        }
        finally
        {
            Tween.DefaultEase = Ease.OutQuad;
        }
    }
}
