namespace Rushline.Engine.Tweens;

/// <summary>A tween with no value that runs an action when its time is up.</summary>
internal sealed class DelayedCall : Tween
{
    private readonly Action _action;

    public DelayedCall(TweenManager manager, float seconds, Action action)
        : base(manager, seconds, null)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        Ease = Ease.Linear;
    }

    private protected override void Evaluate(float eased, float linear)
    {
    }

    private protected override void RewindValues()
    {
    }

    private protected override void OnReachedEnd() => Invoke(_action);
}
