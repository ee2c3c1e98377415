namespace Rushline.Engine.Raylib.Host;

/// <summary>Takes every drawn frame of a window, for filming.</summary>
public interface IFrameSink
{
    /// <summary>One frame as RGBA8 pixels, top row first.</summary>
    void OnFrame(ReadOnlySpan<byte> rgba, int width, int height);
}
