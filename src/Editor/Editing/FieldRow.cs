namespace Rushline.Editor.Editing;

/// <summary>One line of the side panel: a field of the selection (or of the level) and its value as text.</summary>
public sealed record FieldRow(string Key, string Label, string Value, bool Editable);
