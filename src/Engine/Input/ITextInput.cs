namespace Rushline.Engine.Input;

/// <summary>Characters typed this frame, supplied by the host (text fields of the tools).</summary>
public interface ITextInput
{
    /// <summary>The characters typed since the previous frame, in order; empty when none.</summary>
    string TypedText { get; }
}
