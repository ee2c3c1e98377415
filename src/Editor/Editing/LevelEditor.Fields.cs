/*
 * Builds the side panel's rows from the current selection and turns typed text back into changes
 * of the level. Focus picks an editable row, Type and Backspace work on a buffer, and only
 * CommitTyping hands that buffer to SetField, which checks the text and applies it through Edit as
 * an undo step. The focused key and the buffer are shared with the selection, pointer and key
 * code: Select and Restore drop unfinished text, so a caller that wants it kept must commit before
 * changing the selection.
 */
using System.Globalization;
using System.Numerics;
using Rushline.Editor.Levels;

namespace Rushline.Editor.Editing;

public sealed partial class LevelEditor
{
    /// <summary>
    /// Field is used both as the row key and as the key into item.Overrides and Facts.BaseValue, so
    /// it must match the template's field name exactly. An entry added here gets a row and is
    /// accepted by SetField, but it takes fractions unless it is also named in the whole-number
    /// test there.
    /// </summary>
    private static readonly (string Field, string Label)[] _fighterFields = [("_maxHp", "HP"), ("_power", "Power"), ("_speed", "Speed")];
    private static readonly (string Field, string Label)[] _bombFields = [("_damage", "Damage"), ("_blastDamage", "Blast damage"), ("_blastRange", "Blast range")];

    /// <summary>
    /// Null means no typing is under way, and then the buffer is empty; the methods below set or
    /// clear the two together.
    /// </summary>
    private string? _focused;
    private string _buffer = "";

    /// <summary>The key of the field being typed into, or null.</summary>
    public string? FocusedField => _focused;

    /// <summary>What has been typed into the focused field so far.</summary>
    public string TypingBuffer => _buffer;

    /// <summary>The side panel: the selection's designer fields, or the level's own when nothing is selected.</summary>
    public IReadOnlyList<FieldRow> Fields()
    {
        var rows = new List<FieldRow>();
        // With nothing selected the rows describe the level itself, and wholeGround is the one
        // that SetField accepts in that state.
        if (Selected is not { } item)
        {
            rows.Add(new FieldRow("level", "Level", Document.AssetPath ?? "new, unsaved", false));
            rows.Add(new FieldRow("wholeGround", "Whole ground", Document.ScreenContainsWholeGround ? "true" : "false", true));
            rows.Add(new FieldRow("items", "Objects", Document.Items.Count.ToString(CultureInfo.InvariantCulture), false));
            return rows;
        }

        rows.Add(new FieldRow("kind", "Kind", KindText(item), item.Kind == ItemKind.Enemy));
        rows.Add(new FieldRow("x", "X", LevelFile.Format(item.Position.X), true));
        rows.Add(new FieldRow("z", "Z", LevelFile.Format(item.Position.Z), true));
        rows.Add(new FieldRow("yaw", "Turn (°)", LevelFile.Format(item.Yaw), item.Kind != ItemKind.Other));
        if (item.IsSlab)
        {
            rows.Add(new FieldRow("width", "Width", LevelFile.Format(item.Size.X), true));
            rows.Add(new FieldRow("depth", "Depth", LevelFile.Format(item.Size.Y), true));
            if (item.Kind == ItemKind.HoledSlab)
            {
                rows.Add(new FieldRow("holeWidth", "Hole width", LevelFile.Format(item.HoleSize.X), true));
                rows.Add(new FieldRow("holeDepth", "Hole depth", LevelFile.Format(item.HoleSize.Y), true));
            }

            rows.Add(new FieldRow("top", "Top colour", item.TopColor, true));
        }

        var overrides = item.Kind == ItemKind.Enemy ? _fighterFields : item.Kind == ItemKind.Bomb ? _bombFields : [];
        foreach (var (field, label) in overrides)
        {
            rows.Add(new FieldRow(field, label, LevelFile.Format((float)OverrideOrBase(item, field)), true));
        }

        return rows;
    }

    /// <summary>Starts typing into a field (clicking it in the panel); the old text is replaced by what is typed.</summary>
    public void Focus(string key)
    {
        // Text pending in the previous field is applied first, so the rows searched below already
        // show its effect. If the key is unknown or read-only, typing has still ended and no field
        // is focused.
        CommitTyping();
        foreach (var row in Fields())
        {
            if (row.Key == key && row.Editable)
            {
                _focused = key;
                _buffer = "";
                Changed();
                return;
            }
        }
    }

    public void Type(string text)
    {
        // Characters are not checked here; text that does not fit is refused at commit.
        if (_focused != null && text.Length > 0)
        {
            _buffer += text;
            Changed();
        }
    }

    public void Backspace()
    {
        if (_focused != null && _buffer.Length > 0)
        {
            _buffer = _buffer[..^1];
            Changed();
        }
    }

    /// <summary>Applies the typed text to the focused field (empty text keeps the value).</summary>
    public void CommitTyping()
    {
        if (_focused == null)
        {
            return;
        }

        // Key and text are copied and the focus cleared before SetField runs, so typing ends even
        // when the text is refused and the old value stays.
        var key = _focused;
        var text = _buffer;
        _focused = null;
        _buffer = "";
        if (text.Length > 0)
        {
            SetField(key, text);
        }

        Changed();
    }

    public void CancelTyping()
    {
        if (_focused != null)
        {
            _focused = null;
            _buffer = "";
            Changed();
        }
    }

    /// <summary>Moves typing to the next editable field.</summary>
    public void FocusNext()
    {
        var current = _focused;
        // The commit clears _focused, which is why the key was saved above, and it may change
        // values, which is why the rows are read after it.
        CommitTyping();
        var rows = Fields();
        // Stays -1 when nothing was focused, so the search below begins at row 0.
        int start = -1;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].Key == current)
            {
                start = i;
            }
        }

        // Walks once round the rows, wrapping at the end: with 7 rows and start 6, n = 1 gives (6
        // + 1 + 7) % 7 = 0. The last step comes back to the starting row, so a lone editable field
        // gets the focus again.
        for (int n = 1; n <= rows.Count; n++)
        {
            var row = rows[(start + n + rows.Count) % rows.Count];
            if (row.Editable)
            {
                Focus(row.Key);
                return;
            }
        }
    }

    /// <summary>Sets a field from text as typed; false (with the reason in the status line) when the text does not fit the field.</summary>
    public bool SetField(string key, string text)
    {
        text = text.Trim();
        if (Selected is not { } item)
        {
            if (key == "wholeGround" && TryBool(text, out bool whole))
            {
                Edit(() => Document.ScreenContainsWholeGround = whole);
                return true;
            }

            return Refuse(key, text);
        }

        if (key == "kind")
        {
            // A bare name is looked up in the enemy folder, while text with a slash is taken as a
            // full template path and must still lie in that folder.
            var template = text.Contains('/') ? text : LevelFile.EnemyFolder + text;
            if (item.Kind != ItemKind.Enemy || !template.StartsWith(LevelFile.EnemyFolder, StringComparison.Ordinal) || !Facts.Exists(template))
            {
                Say($"No enemy kind \"{text}\"");
                return false;
            }

            Edit(() => item.Template = template);
            return true;
        }

        if (key == "top")
        {
            if (!item.IsSlab || !IsColour(text))
            {
                Say($"Top colour: expected #RRGGBB, got \"{text}\"");
                return false;
            }

            Edit(() => item.TopColor = text.ToUpperInvariant());
            return true;
        }

        // The invariant culture makes the point the decimal sign, so "1.5" parses and "1,5" is
        // refused on every machine. NaN and infinity parse as doubles and have to be turned away
        // separately.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value) || Math.Abs(value) > 1e6)
        {
            return Refuse(key, text);
        }

        float f = (float)value;
        // A typed position is stored as given, without grid snapping. When a guard fails, as for a
        // width of 0.3, the key leaves the switch, matches nothing in the table below and ends in
        // the final Refuse.
        switch (key)
        {
            case "x":
                Edit(() => item.Position = item.Position with { X = f });
                return true;
            case "z":
                Edit(() => item.Position = item.Position with { Z = f });
                return true;
            case "yaw" when item.Kind != ItemKind.Other:
                Edit(() => item.Yaw = LevelFile.NormalizeYaw(f));
                return true;
            case "width" or "depth" when item.IsSlab && f >= MinSlabSize:
                Edit(() => item.Size = key == "width" ? item.Size with { X = f } : item.Size with { Y = f });
                return true;
            case "holeWidth" or "holeDepth" when item.Kind == ItemKind.HoledSlab && f >= 0f:
                var hole = key == "holeWidth" ? item.HoleSize with { X = f } : item.HoleSize with { Y = f };
                // The limit is 1 unit less than the slab on both axes: a slab 4 wide takes a hole
                // of 3 but not 3.2.
                if (hole.X > item.Size.X - 1f || hole.Y > item.Size.Y - 1f)
                {
                    Say("The hole must leave ground on every side (at least 0.5 each)");
                    return false;
                }

                Edit(() => item.HoleSize = hole);
                return true;
        }

        var table = item.Kind == ItemKind.Enemy ? _fighterFields : item.Kind == ItemKind.Bomb ? _bombFields : [];
        foreach (var (field, _) in table)
        {
            if (field != key)
            {
                continue;
            }

            bool whole = field is "_maxHp" or "_power" or "_damage" or "_blastDamage";
            // Zero is allowed. A fraction such as 2.5 is refused for the whole-number fields but
            // fits _speed and _blastRange.
            if ((whole && value != Math.Floor(value)) || value < 0)
            {
                return Refuse(key, text);
            }

            var baseValue = BaseOf(item, field);
            // With a template value of 100, typing 100 removes the override and typing 120 stores
            // 120. When the template gives no value, the number is stored whatever it is.
            Edit(() =>
            {
                // A value equal to the template's own is no override.
                if (baseValue is { } b && Math.Abs(b - value) < 1e-6)
                {
                    item.Overrides.Remove(field);
                }
                else
                {
                    item.Overrides[field] = value;
                }
            });
            return true;
        }

        return Refuse(key, text);
    }

    private bool Refuse(string key, string text)
    {
        Say($"{key}: \"{text}\" does not fit this field");
        return false;
    }

    /// <summary>
    /// The item's own override wins, then the template's value, then 0 when neither exists.
    /// </summary>
    private double OverrideOrBase(LevelItem item, string field) =>
        item.Overrides.TryGetValue(field, out var v) ? v : BaseOf(item, field) ?? 0;

    private double? BaseOf(LevelItem item, string field) =>
        item.Template == null ? null : Facts.BaseValue(item.Template, item.Kind == ItemKind.Bomb ? "Bomb" : "Fighter", field);

    private static string KindText(LevelItem item) => item.Kind switch
    {
        ItemKind.Enemy => LevelFile.LastSegment(item.Template ?? ""),
        ItemKind.HoledSlab => "Holed slab",
        ItemKind.PlayerMarker => "Player marker",
        ItemKind.Other => $"Other ({item.Name})",
        _ => item.Kind.ToString(),
    };

    /// <summary>
    /// Expects trimmed text and ignores case. On failure value is false as well, so only the return
    /// value tells a refusal from a typed "no".
    /// </summary>
    private static bool TryBool(string text, out bool value)
    {
        switch (text.ToLowerInvariant())
        {
            case "true" or "yes" or "1" or "on":
                value = true;
                return true;
            case "false" or "no" or "0" or "off":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    private static bool IsColour(string text)
    {
        if (text.Length != 7 || text[0] != '#')
        {
            return false;
        }

        for (int i = 1; i < 7; i++)
        {
            if (!Uri.IsHexDigit(text[i]))
            {
                return false;
            }
        }

        return true;
    }
}
