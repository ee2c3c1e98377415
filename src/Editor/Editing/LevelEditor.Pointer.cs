using System.Numerics;
using Rushline.Editor.Levels;

namespace Rushline.Editor.Editing;

public sealed partial class LevelEditor
{
    /// <summary>How near (in units) a slab's edge the pointer must press to resize rather than move it.</summary>
    public const float EdgeGrip = 0.4f;

    private const float PickRadius = 0.7f;

    private Gesture _gesture;
    private Snapshot? _gestureStart;
    private Vector3 _grabOffset;
    private Edge _edge;

    /// <summary>Which edge of a slab a resize drags: +x, −x, +z or −z of the slab before its turn.</summary>
    public enum Edge
    {
        None,
        PlusX,
        MinusX,
        PlusZ,
        MinusZ,
    }

    private enum Gesture
    {
        None,
        Move,
        Resize,
    }

    /// <summary>True while a press that moves or resizes the selection is held.</summary>
    public bool Dragging => _gesture != Gesture.None;

    /// <summary>A press on the ground plane: places the armed entry, or selects what is under it and grips it for a drag.</summary>
    public void PointerDown(Vector3 ground)
    {
        CommitTyping();
        _gesture = Gesture.None;
        if (Armed != null)
        {
            Place(ground);
            return;
        }

        if (Selected is { IsSlab: true } slab && EdgeAt(slab, ground) is var edge && edge != Edge.None)
        {
            Begin(Gesture.Resize, slab, ground);
            _edge = edge;
            return;
        }

        var hit = ItemAt(ground);
        Select(hit);
        if (hit != null)
        {
            Begin(Gesture.Move, hit, ground);
        }
    }

    /// <summary>The pointer moved while pressed.</summary>
    public void PointerDrag(Vector3 ground)
    {
        if (Selected is not { } item)
        {
            return;
        }

        if (_gesture == Gesture.Move)
        {
            item.Position = SnapPoint(new Vector3(ground.X, item.Position.Y, ground.Z) + _grabOffset) with { Y = item.Position.Y };
            Changed();
        }
        else if (_gesture == Gesture.Resize)
        {
            Resize(item, _edge, ground);
            Changed();
        }
    }

    /// <summary>The press ended: a move or resize that changed something becomes one undo step.</summary>
    public void PointerUp()
    {
        if (_gesture != Gesture.None && _gestureStart != null)
        {
            var start = _gestureStart;
            var gesture = _gesture;
            _gesture = Gesture.None;
            _gestureStart = null;
            int steps = _undo.Count;
            Record(start);
            if (_undo.Count != steps || (steps == UndoLimit && ReferenceEquals(_undo[^1], start)))
            {
                Say(gesture == Gesture.Move ? $"Moved to ({LevelFile.Format(Selected!.Position.X)}, {LevelFile.Format(Selected.Position.Z)})"
                    : $"Resized to {LevelFile.Format(Selected!.Size.X)} × {LevelFile.Format(Selected.Size.Y)}");
            }
        }

        _gesture = Gesture.None;
        _gestureStart = null;
    }

    /// <summary>The topmost item under a ground point: markers, enemies and bombs before ground, later items first.</summary>
    public LevelItem? ItemAt(Vector3 ground)
    {
        var p = new Vector2(ground.X, ground.Z);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = Document.Items.Count - 1; i >= 0; i--)
            {
                var item = Document.Items[i];
                if (item.IsSlab != (pass == 1))
                {
                    continue;
                }

                if (item.IsSlab)
                {
                    foreach (var rect in item.GroundRects())
                    {
                        if (rect.Contains(p))
                        {
                            return item;
                        }
                    }
                }
                else if (Vector2.Distance(p, new Vector2(item.Position.X, item.Position.Z)) <= PickRadius)
                {
                    return item;
                }
            }
        }

        return null;
    }

    /// <summary>The edge of a slab within <see cref="EdgeGrip"/> of a ground point, or None.</summary>
    public static Edge EdgeAt(LevelItem slab, Vector3 ground)
    {
        var local = LevelItem.Rotate(new Vector2(ground.X - slab.Position.X, ground.Z - slab.Position.Z), -slab.Yaw);
        var half = slab.Size * 0.5f;
        if (MathF.Abs(local.X) > half.X + EdgeGrip || MathF.Abs(local.Y) > half.Y + EdgeGrip)
        {
            return Edge.None;
        }

        float dx = half.X - MathF.Abs(local.X);
        float dz = half.Y - MathF.Abs(local.Y);
        if (MathF.Abs(dx) <= EdgeGrip && (MathF.Abs(dz) > EdgeGrip || MathF.Abs(dx) <= MathF.Abs(dz)))
        {
            return local.X >= 0f ? Edge.PlusX : Edge.MinusX;
        }

        if (MathF.Abs(dz) <= EdgeGrip)
        {
            return local.Y >= 0f ? Edge.PlusZ : Edge.MinusZ;
        }

        return Edge.None;
    }

    /// <summary>The ground point in the middle of a slab's edge (where a test or a handle grips it).</summary>
    public static Vector3 EdgePoint(LevelItem slab, Edge edge)
    {
        var half = slab.Size * 0.5f;
        var local = edge switch
        {
            Edge.PlusX => new Vector2(half.X, 0f),
            Edge.MinusX => new Vector2(-half.X, 0f),
            Edge.PlusZ => new Vector2(0f, half.Y),
            Edge.MinusZ => new Vector2(0f, -half.Y),
            _ => Vector2.Zero,
        };
        var w = LevelItem.Rotate(local, slab.Yaw);
        return new Vector3(slab.Position.X + w.X, 0f, slab.Position.Z + w.Y);
    }

    private void Begin(Gesture gesture, LevelItem item, Vector3 ground)
    {
        _gesture = gesture;
        _gestureStart = Take();
        _grabOffset = new Vector3(item.Position.X - ground.X, 0f, item.Position.Z - ground.Z);
    }

    private void Resize(LevelItem slab, Edge edge, Vector3 ground)
    {
        // The opposite edge stays where it is; the gripped edge follows the pointer.
        var local = LevelItem.Rotate(new Vector2(ground.X - slab.Position.X, ground.Z - slab.Position.Z), -slab.Yaw);
        var half = slab.Size * 0.5f;
        bool alongX = edge is Edge.PlusX or Edge.MinusX;
        float sign = edge is Edge.PlusX or Edge.PlusZ ? 1f : -1f;
        float fixedEdge = -sign * (alongX ? half.X : half.Y);
        float moving = alongX ? local.X : local.Y;

        // Snap the moving edge on the grid of the level (exact for turns of 90°).
        var world = LevelItem.Rotate(alongX ? new Vector2(moving, 0f) : new Vector2(0f, moving), slab.Yaw) + new Vector2(slab.Position.X, slab.Position.Z);
        if (Snap)
        {
            var snapped = new Vector2(SnapValue(world.X), SnapValue(world.Y));
            var back = LevelItem.Rotate(snapped - new Vector2(slab.Position.X, slab.Position.Z), -slab.Yaw);
            moving = alongX ? back.X : back.Y;
        }

        float size = sign * (moving - fixedEdge);
        if (size < MinSlabSize)
        {
            size = MinSlabSize;
            moving = fixedEdge + sign * size;
        }

        float centre = (moving + fixedEdge) * 0.5f;
        var shift = LevelItem.Rotate(alongX ? new Vector2(centre, 0f) : new Vector2(0f, centre), slab.Yaw);
        slab.Position += new Vector3(shift.X, 0f, shift.Y);
        slab.Size = alongX ? slab.Size with { X = size } : slab.Size with { Y = size };
        if (slab.Kind == ItemKind.HoledSlab)
        {
            slab.HoleSize = new Vector2(MathF.Min(slab.HoleSize.X, slab.Size.X - 1f), MathF.Min(slab.HoleSize.Y, slab.Size.Y - 1f));
            slab.HoleSize = Vector2.Max(slab.HoleSize, Vector2.Zero);
        }
    }
}
