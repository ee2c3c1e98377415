namespace Rushline.Engine.Tests.Tweens;

/// <summary>A fresh scene driven by a headless host at a fixed frame length.</summary>
internal sealed class TweenClock : IDisposable
{
    public TweenClock(float frame = 1f / 64f)
    {
        Scene = new Scene(1);
        Host = new HeadlessHost(Scene, frame);
    }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public int Frame => Scene.Time.FrameCount;

    public void Run(int frames) => Host.RunFrames(frames);

    public SceneObject Object(string name = "obj", Transform? parent = null) => new(Scene, name, parent);

    public void Dispose() => Scene.Dispose();
}

/// <summary>A mutable value for getter/setter tweens.</summary>
internal sealed class Box<T>(T value)
{
    public T Value = value;
}
