namespace Rushline.Game.Content;

/// <summary>
/// One thing wrong with the content: the file (relative to the asset folder, with its extension),
/// the field or object in it ("" when the whole file is meant) and what is wrong.
/// </summary>
public sealed record ContentProblem(string File, string Field, string Message)
{
    /// <summary>"Levels/Level05.json: Level05/Runner1.position: not over ground at start".</summary>
    public override string ToString() => Field.Length == 0 ? $"{File}: {Message}" : $"{File}: {Field}: {Message}";
}
