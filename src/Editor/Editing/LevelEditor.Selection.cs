using System.Globalization;
using System.Numerics;
using Rushline.Editor.Levels;

namespace Rushline.Editor.Editing;

public sealed partial class LevelEditor
{
    private readonly List<LevelItem> _clipboard = [];

    /// <summary>What Ctrl+C or Ctrl+X took, kept when another level is opened so it pastes there too.</summary>
    public IReadOnlyList<LevelItem> Clipboard => _clipboard;

    /// <summary>Adds an item to the selection, or takes it out (Shift+click).</summary>
    public void ToggleSelected(LevelItem item)
    {
        CancelTyping();
        if (!_selection.Remove(item))
        {
            _selection.Add(item);
        }

        SaySelection();
    }

    /// <summary>Selects these items (a box drag), or adds them to the selection.</summary>
    public void SelectMany(IEnumerable<LevelItem> items, bool add)
    {
        CancelTyping();
        if (!add)
        {
            _selection.Clear();
        }

        foreach (var item in items)
        {
            if (!_selection.Contains(item))
            {
                _selection.Add(item);
            }
        }

        SaySelection();
    }

    private void SaySelection() => Say(_selection.Count switch
    {
        0 => "Nothing there to select",
        1 => $"Selected {Describe(_selection[0])}",
        _ => $"{_selection.Count} objects selected: drag one to move them all; R, Q, E turn them, Delete removes them",
    });

    /// <summary>Turns the selection: one object about itself, several about their middle, as one undo step.</summary>
    public void RotateSelected(float degrees)
    {
        if (_selection.Count == 0)
        {
            return;
        }

        if (_selection.Count == 1)
        {
            var item = _selection[0];
            Edit(() => item.Yaw = LevelFile.NormalizeYaw(item.Yaw + degrees));
            Say($"Turned to {LevelFile.Format(item.Yaw)}°");
            return;
        }

        var centre = SnapPoint(Centre(_selection));
        var pivot = new Vector2(centre.X, centre.Z);
        Edit(() =>
        {
            foreach (var item in _selection)
            {
                var turned = pivot + LevelItem.Rotate(new Vector2(item.Position.X, item.Position.Z) - pivot, degrees);
                item.Position = new Vector3(turned.X, item.Position.Y, turned.Y);
                item.Yaw = LevelFile.NormalizeYaw(item.Yaw + degrees);
            }
        });
        Say($"Turned {_selection.Count} objects by {LevelFile.Format(degrees)}° about ({LevelFile.Format(pivot.X)}, {LevelFile.Format(pivot.Y)})");
    }

    /// <summary>Copies of the selection beside it (Ctrl+D); the copies are selected.</summary>
    public void DuplicateSelected()
    {
        var copies = Copies(_selection, out bool skipped);
        if (copies.Count == 0)
        {
            Say(skipped ? "A level has exactly one player marker" : "Nothing selected to duplicate");
            return;
        }

        float step = _selection.Count == 1 && _selection[0].IsSlab ? MathF.Max(1f, _selection[0].Size.X) : 1f;
        foreach (var copy in copies)
        {
            copy.Position += new Vector3(step, 0f, 0f);
        }

        Edit(() =>
        {
            // Each copy right after its original, so a copied enemy enters next to it.
            for (int i = copies.Count - 1; i >= 0; i--)
            {
                Document.Items.Insert(Document.Items.IndexOf(_originals[i]) + 1, copies[i]);
            }
        });
        SelectMany(copies, add: false);
        Say(copies.Count == 1 ? "Duplicated" : $"Duplicated {copies.Count} objects");
    }

    /// <summary>Removes the selection (the player marker stays: a level has exactly one).</summary>
    public void DeleteSelected()
    {
        var gone = _selection.Where(i => !i.Kind.Unique).ToList();
        bool kept = gone.Count < _selection.Count;
        if (gone.Count == 0)
        {
            if (kept)
            {
                Say("The player marker can't be deleted: a level has exactly one (place it elsewhere instead)");
            }

            return;
        }

        Edit(() => Document.Items.RemoveAll(gone.Contains));
        _selection.RemoveAll(gone.Contains);
        Changed();
        Say((gone.Count == 1 ? "Deleted" : $"Deleted {gone.Count} objects") + (kept ? "; the player marker stays" : ""));
    }

    /// <summary>Keeps copies of the selection for pasting here or in another level (Ctrl+C); false when there was nothing to copy.</summary>
    public bool CopySelected()
    {
        var copies = Copies(_selection, out bool skipped);
        if (copies.Count == 0)
        {
            Say(skipped ? "The player marker is not copied: a level has exactly one" : "Nothing selected to copy");
            return false;
        }

        _clipboard.Clear();
        _clipboard.AddRange(copies);
        Say($"Copied {Count(copies.Count)}{(skipped ? " (not the player marker)" : "")}; Ctrl+V pastes, here or in another level");
        return true;
    }

    /// <summary>Copies the selection and removes it (Ctrl+X).</summary>
    public void CutSelected()
    {
        if (CopySelected())
        {
            DeleteSelected();
            Say($"Cut {Count(_clipboard.Count)}; Ctrl+V pastes, here or in another level");
        }
    }

    /// <summary>
    /// Pastes the clipboard with its middle at <paramref name="at"/> (the pointer), or beside where
    /// it was copied from when there is no point; the pasted objects are selected.
    /// </summary>
    public void Paste(Vector3? at)
    {
        if (_clipboard.Count == 0)
        {
            Say("Nothing to paste: select objects and press Ctrl+C first");
            return;
        }

        var items = _clipboard.Select(i => i.Clone()).ToList();
        var centre = Centre(items);
        var target = at is { } p ? SnapPoint(p) : centre + new Vector3(1f, 0f, 1f);
        var shift = new Vector3(target.X - centre.X, 0f, target.Z - centre.Z);
        if (Snap)
        {
            // The pasted group keeps its place on the grid.
            shift = new Vector3(SnapValue(shift.X), 0f, SnapValue(shift.Z));
        }

        foreach (var item in items)
        {
            item.Position += shift;
        }

        Arm(null);
        Edit(() => Document.Items.AddRange(items));
        SelectMany(items, add: false);
        Say($"Pasted {Count(items.Count)}");
    }

    /// <summary>Where an enemy comes in the entrance order (1 first), or 0 for anything else.</summary>
    public int EntranceOf(LevelItem item)
    {
        if (item.Kind.Framing != FramingRole.Enemy)
        {
            return 0;
        }

        int n = 0;
        foreach (var i in LevelFile.SaveOrder(Document.Items))
        {
            if (i.Kind.Framing == FramingRole.Enemy)
            {
                n++;
                if (ReferenceEquals(i, item))
                {
                    return n;
                }
            }
        }

        return 0;
    }

    /// <summary>How many enemies the level has (the entrance order's length).</summary>
    public int EnemyCount => Document.Items.Count(i => i.Kind.Framing == FramingRole.Enemy);

    /// <summary>Moves an enemy to another place in the entrance order (1 first), as one undo step.</summary>
    public bool SetEntrance(LevelItem item, int place)
    {
        int count = EnemyCount;
        if (item.Kind.Framing != FramingRole.Enemy || place < 1 || place > count)
        {
            Say($"Entrance 1–{count.ToString(CultureInfo.InvariantCulture)}: \"{place.ToString(CultureInfo.InvariantCulture)}\" is outside");
            return false;
        }

        Edit(() =>
        {
            // The enemies keep their order but this one; everything else keeps its place in the list.
            var enemies = Document.Items.Where(i => i.Kind.Framing == FramingRole.Enemy).ToList();
            var slots = new List<int>();
            for (int i = 0; i < Document.Items.Count; i++)
            {
                if (Document.Items[i].Kind.Framing == FramingRole.Enemy)
                {
                    slots.Add(i);
                }
            }

            enemies.Remove(item);
            enemies.Insert(place - 1, item);
            for (int k = 0; k < slots.Count; k++)
            {
                Document.Items[slots[k]] = enemies[k];
            }
        });
        Say($"{Describe(item)} enters {Ordinal(place)} of {count}");
        return true;
    }

    /// <summary>
    /// Edits another level in place of this one (the level browser's Open): the selection, undo and
    /// redo start afresh; the clipboard stays. <paramref name="unsaved"/>: the level is not on disk
    /// as it stands (its file was deleted), so it counts as changed until saved.
    /// </summary>
    public void Open(LevelDocument document, bool unsaved = false)
    {
        ArgumentNullException.ThrowIfNull(document);
        CancelTyping();
        Arm(null);
        Document = document;
        _selection.Clear();
        _underPointer.Clear();
        _undo.Clear();
        _redo.Clear();
        Problems = [];
        LiveProblems = [];
        LevelChanged();
        MarkClean();
        if (unsaved)
        {
            _cleanText = "";
        }
        Say(document.IsNew ? "New level: place slabs, enemies and bombs, then Ctrl+S" : $"Opened {document.AssetPath}");
    }

    private readonly List<LevelItem> _originals = [];

    /// <summary>Copies of items that may be copied (not a kind a level has once), remembering their originals.</summary>
    private List<LevelItem> Copies(IEnumerable<LevelItem> items, out bool skipped)
    {
        skipped = false;
        _originals.Clear();
        var copies = new List<LevelItem>();
        foreach (var item in items)
        {
            if (item.Kind.Unique)
            {
                skipped = true;
                continue;
            }

            _originals.Add(item);
            copies.Add(item.Clone());
        }

        return copies;
    }

    private static Vector3 Centre(IReadOnlyCollection<LevelItem> items)
    {
        var sum = Vector3.Zero;
        foreach (var item in items)
        {
            sum += item.Position with { Y = 0f };
        }

        return items.Count == 0 ? Vector3.Zero : sum / items.Count;
    }

    private static string Count(int n) => n == 1 ? "1 object" : $"{n.ToString(CultureInfo.InvariantCulture)} objects";

    private static string Ordinal(int n) => n.ToString(CultureInfo.InvariantCulture) + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
