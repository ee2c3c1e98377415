using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tweens;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;
using Rushline.Studio.CameraRig;

namespace Rushline.Game.Cameras;

/// <summary>
/// The game's camera director on the rig object: frames the player, the enemies in play and, when
/// asked, the whole stage along a fixed viewing direction; sets the fog; shakes on hits. A portrait
/// screen (and a square one) always gets the fit exactly: the levels are laid out for it, and the
/// content check keeps every fighter and HP label there clear of the HUD at start. A landscape
/// screen, which the fit would leave with the arena cut, is corrected when
/// <see cref="KeepReadable"/> is on: the whole arena under the bar and every framed fighter's HP
/// label clear of it (see <see cref="ReadableFraming"/>).
/// </summary>
public sealed class CameraManager : Component
{
    /// <summary>
    /// One value per thread: a thread sees only the manager that was last initialized on that same
    /// thread.
    /// </summary>
    [ThreadStatic]
    private static CameraManager? _instance;

    [Serialized]
    private Camera? _camera;

    [Serialized(Min = 0, Max = 1000)]
    private float _stiffness = 4f;

    [Serialized(Min = -100, Max = 100)]
    private float _margin = 1f;

    [Serialized(Min = -100, Max = 100)]
    private float _topMargin = 2.5f;

    [Serialized(Min = -100, Max = 100)]
    private float _bottomMargin = 1f;

    [Serialized(Min = -1000, Max = 1000)]
    private float _fogStartOffsetToPlayer = 6f;

    [Serialized(Min = -1000, Max = 1000)]
    private float _fogEndOffsetToPlayer = 30f;

    private CameraController? _cameraController;
    private Level? _level;
    private Vector3 _forward;
    private Tween? _shakeTweener;
    private Tween? _weakShake;
    private Tween? _strongShake;
    private Action? _recentre;
    private readonly List<Vector3> _points = [];
    private readonly List<FramePoint> _readable = [];

    /// <summary>Room kept round what must be read: a hair above the bar, below the feet, at the sides.</summary>
    public const float ReadablePad = 0.005f;

    /// <summary>Room a landscape screen keeps under the arena's near edge.</summary>
    public const float LandscapeFloor = 0.03f;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game's data and tools know it by.")]
    public static CameraManager? instance
    {
        get => _instance;
        private set => _instance = value;
    }

    public Vector3 CameraPosition => Camera.Transform.Position;

    /// <summary>
    /// Uses the serialized camera if there is one, else finds one among the children and keeps it;
    /// throws when there is none.
    /// </summary>
    public Camera Camera => _camera ??= GetComponentInChildren<Camera>() ?? throw new InvalidOperationException("CameraManager needs a camera.");

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>What the correction kept in view in the last fit (empty while it is off).</summary>
    public IReadOnlyList<FramePoint> ReadablePoints => _readable;

    /// <summary>Correct the fit on a landscape screen so the whole arena and every framed fighter's HP label show clear of the top bar.</summary>
    public bool KeepReadable { get; set; }

    /// <summary>The share of the screen's height the top bar covers (0 without one).</summary>
    public Func<float>? TopBand { get; set; }

    /// <summary>Where the camera is heading: the fit's goal, corrected.</summary>
    public Vector3 PositionGoal => _cameraController?.PositionGoal ?? Transform.Position;

    /// <summary>The goal the fit gave before the correction (the controller's goal itself on a portrait screen).</summary>
    public Vector3 FittedGoal { get; private set; }

    public void Initialize()
    {
        instance = this;
        _cameraController = new CameraController(Camera, Transform, true) { Stiffness = _stiffness };
        _forward = Transform.Forward;
    }

    /// <summary>
    /// Fits this level's points before Converge, so that the controller converges on the new level
    /// and not on the last one.
    /// </summary>
    public void StartLevel(Level level)
    {
        _level = level;
        UpdateCameraController();
        _cameraController?.Converge();
    }

    public void Shake(bool weak)
    {
        if (weak)
        {
            ShakeCamera(ref _weakShake, 0.1f, new Vector3(0.2f), 4);
        }
        else
        {
            ShakeCamera(ref _strongShake, 0.1f, new Vector3(0.8f), 6);
        }
    }

    // Each strength keeps one shake and replays it; a restart draws a new path.
    private void ShakeCamera(ref Tween? shake, float duration, Vector3 strength, int vibrato)
    {
        // Both strengths move the same local position, so the running shake is completed before
        // another starts.
        _shakeTweener?.Complete();
        var cameraTransform = Camera.Transform;
        // A kept tween is bound to the camera it was made for; if that is no longer the current
        // camera, it is dropped and a new one is made below.
        if (shake?.Target != cameraTransform.SceneObject)
        {
            shake = null;
        }

        _shakeTweener = shake = shake.Restarted() ?? cameraTransform.ShakeLocalPosition(duration, strength, vibrato, 90f, true)
            .OnComplete(_recentre ??= Recentre);
    }

    private void Recentre() => Camera.Transform.LocalPosition = Vector3.Zero;

    protected override void OnUpdate()
    {
        var level = _level;
        // The rig and the fog hold still while the level is being dragged.
        if (level == null || level.IsDestroyed || _cameraController == null || level.Dragging)
        {
            return;
        }

        UpdateCameraController();
        _cameraController.ManualUpdate(Time.DeltaTime);
        var player = level.Player;
        if (player == null || player.Dead)
        {
            return;
        }

        // Measured after the rig has moved, so the fog fits this frame's position. With the
        // default offsets, a distance of 20 puts the fog from 26 to 50. Once the player is dead
        // the last values stay.
        float d = Vector3.Distance(Transform.Position, player.Transform.Position);
        var settings = Scene.RenderSettings;
        settings.FogStartDistance = d + _fogStartOffsetToPlayer;
        settings.FogEndDistance = d + _fogEndOffsetToPlayer;
    }

    private void UpdateCameraController()
    {
        var level = _level;
        var player = level?.Player;
        if (level == null || player == null || _cameraController == null)
        {
            return;
        }

        _points.Clear();
        _readable.Clear();
        bool correct = KeepReadable && Camera.Aspect > 1f;
        var bounds = level.StageBounds;
        float xmin = bounds.Center.X - bounds.Extents.X;
        float xmax = bounds.Center.X + bounds.Extents.X;
        float zmin = bounds.Center.Z - bounds.Extents.Z;
        float zmax = bounds.Center.Z + bounds.Extents.Z;
        var p = player.Transform.Position;
        _points.Add(p + new Vector3(5f, 0f, 0f));
        _points.Add(p - new Vector3(5f, 0f, 0f));
        _points.Add(p + new Vector3(0f, 0f, 5f));
        _points.Add(p - new Vector3(0f, 0f, 5f));
        _points.Add(new Vector3(p.X, _topMargin, p.Z));
        _points.Add(new Vector3(p.X, -_bottomMargin, p.Z));
        var enemies = level.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy.CurrentState == Fighter.State.Disabled)
            {
                continue;
            }

            var e = enemy.Transform.Position;
            if (e.X < xmin - 5f || e.X > xmax + 5f || e.Z > zmax + 2f || e.Z < zmin - 2f)
            {
                continue;
            }

            if (e.Y < -0.5f * _bottomMargin)
            {
                continue;
            }

            float r = enemy.Radius + _margin;
            _points.Add(e.X < p.X ? new Vector3(e.X - r, e.Y, e.Z) : new Vector3(e.X + r, e.Y, e.Z));
            if (correct)
            {
                AddReadable(enemy);
            }
        }

        if (level.ScreenContainsWholeGround)
        {
            _points.Add(new Vector3(xmin, 0f, zmin));
            _points.Add(new Vector3(xmin, 0f, zmax));
            _points.Add(new Vector3(xmax, 0f, zmax));
            _points.Add(new Vector3(xmax, 0f, zmin));
        }

        _cameraController.Stiffness = _stiffness;
        _cameraController.FitByMove(_forward, 0f, 0f, 0f, 0f, _points);
        FittedGoal = _cameraController.PositionGoal;
        if (correct)
        {
            KeepInView(player, xmin, xmax, zmin, zmax);
        }
    }

    // Each framed fighter's feet and the top of its HP number.
    private void AddReadable(Fighter fighter)
    {
        float top = ReadablePad + (TopBand?.Invoke() ?? 0f);
        var at = fighter.Transform.Position;
        float label = fighter.HpGauge?.LabelTop ?? at.Y + fighter.Height;
        _readable.Add(new FramePoint(new Vector3(at.X, MathF.Max(label, at.Y + fighter.Height), at.Z), top, -1f, ReadablePad));
        _readable.Add(new FramePoint(at, -1f, ReadablePad, ReadablePad));
    }

    // Landscape: the whole arena under the bar, its near face too, in place of the ground round the player.
    private void KeepInView(Fighter player, float xmin, float xmax, float zmin, float zmax)
    {
        AddReadable(player);
        var camera = Camera;
        float aspect = camera.Aspect;
        float top = ReadablePad + (TopBand?.Invoke() ?? 0f);
        var bounds = _level!.StageBounds;
        float under = MathF.Min(0f, bounds.Center.Y - bounds.Extents.Y);
        _readable.Add(new FramePoint(new Vector3(xmin, under, zmin), top, LandscapeFloor, ReadablePad));
        _readable.Add(new FramePoint(new Vector3(xmin, 0f, zmax), top, LandscapeFloor, ReadablePad));
        _readable.Add(new FramePoint(new Vector3(xmax, 0f, zmax), top, LandscapeFloor, ReadablePad));
        _readable.Add(new FramePoint(new Vector3(xmax, under, zmin), top, LandscapeFloor, ReadablePad));
        float tan = Mathf.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var goal = ReadableFraming.Correct(_cameraController!.PositionGoal, _forward, tan, tan * aspect, _readable);
        _cameraController.PositionGoal = goal;
        _cameraController.TargetGoal = goal + _forward;
    }
}
