namespace Rushline.Engine.Resources;

/// <summary>
/// An asynchronous load. It completes at the start of a later frame (the frame after the request),
/// never during the call that made it. A routine may yield it to wait for it.
/// </summary>
public sealed class AssetRequest : IYieldInstruction
{
    internal AssetRequest(string path, Type? type, int frame)
    {
        Path = path;
        Type = type;
        Frame = frame;
    }

    public string Path { get; }

    /// <summary>The type asked for; null takes whatever kind the file is.</summary>
    public Type? Type { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded asset once done; null while loading or after a failure.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the load failed, once done; null on success.</summary>
    public string? Error { get; private set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    // The frame count at which it was made; it completes at a frame start with a larger count.
    internal int Frame { get; }

    internal void Complete(object? asset, string? error)
    {
        Asset = asset;
        Error = asset == null ? error ?? $"can't load {Path}" : null;
        IsDone = true;
    }
}
