using System.Reflection;
using Rushline.Game.Bootstrap;
using Rushline.Game.Levels;
using Rushline.Game.Paths;

namespace Rushline.Bench.Game;

/// <summary>
/// Sorts frames for the allocation figures. Steady: the level was in play before and after, no
/// level started, no draft was shown, no object was created or destroyed and no route line was
/// rebuilt. Drawing: the same, but a route line was rebuilt (a drag event that added points, or
/// an enemy preview growing), which allocates the smoothed route and the ribbon's index array by
/// design. Other: everything else.
/// </summary>
internal sealed class PlayFrameProbe
{
    private static readonly FieldInfo _linesField = typeof(Level).GetField("_lines", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo _playerLineField = typeof(Level).GetField("_playerLine", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly GameWorld _world;
    private Level? _level;
    private bool _inPlay;
    private int _starts;
    private int _startsBefore;
    private int _objects;
    private float _lineStamp;

    public PlayFrameProbe(GameWorld world)
    {
        _world = world;
        world.GameManager.LevelEnded += _ => Outcomes++;
        world.GameManager.LevelStarted += _ => _starts++;
    }

    public enum Kind
    {
        Steady,
        Drawing,
        Other,
    }

    public int Outcomes { get; private set; }

    public int Starts => _starts;

    public void Before()
    {
        _level = _world.GameManager.CurrentLevel;
        _inPlay = _level is { InPlay: true } && !_world.Ui.DraftView.SceneObject.ActiveInHierarchy;
        _startsBefore = _starts;
        _objects = _world.Scene.ObjectCount;
        _lineStamp = _inPlay ? LineStamp(_level!) : 0f;
    }

    public Kind After()
    {
        var level = _world.GameManager.CurrentLevel;
        if (!_inPlay || level != _level || !level!.InPlay || _starts != _startsBefore || _world.Scene.ObjectCount != _objects)
        {
            return Kind.Other;
        }

        return LineStamp(level) != _lineStamp ? Kind.Drawing : Kind.Steady;
    }

    // Sum of the lines' last rebuild times: it changes in any frame that rebuilds a line.
    private static float LineStamp(Level level)
    {
        float sum = ((PathRenderer?)_playerLineField.GetValue(level))?.lastUpdateTime ?? 0f;
        var lines = (List<PathRenderer>)_linesField.GetValue(level)!;
        for (int i = 0; i < lines.Count; i++)
        {
            sum += lines[i].lastUpdateTime * (i + 2);
        }

        return sum;
    }
}
