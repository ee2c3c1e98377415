using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tweens;

namespace Rushline.Game.Fighters;

/// <summary>Marks the player's spot with a turning mesh and, while a route may be drawn, a pulsing circle.</summary>
public sealed class PlayerMarker : Component
{
    [Serialized]
    private SpriteRenderer? _circleRenderer;

    [Serialized]
    private Transform? _markerTransform;

    [Serialized]
    private Transform? _markerMeshTransform;

    private Fighter? _fighter;
    private Tween? _scaleTweener;
    private Tween? _fadeTweener;

    public SpriteRenderer? CircleRenderer => _circleRenderer;

    public Transform? MarkerTransform => _markerTransform;

    public bool CircleShown => _circleRenderer is { Enabled: true };

    public void Configure(SpriteRenderer circle, Transform marker, Transform markerMesh)
    {
        _circleRenderer = circle;
        _markerTransform = marker;
        _markerMeshTransform = markerMesh;
    }

    public void Initialize(Fighter fighter)
    {
        _fighter = fighter;
        _markerMeshTransform?.RotateBy(Vector3.UnitY, 360f, 5f, worldSpace: false).SetEase(Ease.Linear).SetLoops(-1);
    }

    protected override void OnUpdate()
    {
        if (_fighter != null && !_fighter.IsDestroyed)
        {
            var p = _fighter.Transform.Position;
            Transform.Position = new Vector3(p.X, 0f, p.Z);
        }
    }

    public void DisplayCircle()
    {
        if (_circleRenderer == null)
        {
            return;
        }

        _circleRenderer.Enabled = true;
        StopCircle();
        var circle = _circleRenderer;
        circle.Transform.LocalScale = Vector3.One;

        // Made once and replayed each time the circle shows.
        _scaleTweener = _scaleTweener.Restarted() ?? circle.Transform.ScaleTo(new Vector3(1.6f, 1.6f, 1f), 0.7f).SetEase(Ease.OutCubic).SetLoops(-1);
        circle.Color = circle.Color.WithAlpha(1f);
        _fadeTweener = _fadeTweener.Restarted() ?? MakeFade(circle);
    }

    // Apart from DisplayCircle, so its closure is made only with the tween, not on every call.
    private static Tween MakeFade(SpriteRenderer circle) =>
        Tween.To(() => circle.Color.A, a => circle.Color = circle.Color.WithAlpha(a), 0f, 0.7f)
            .SetEase(Ease.InCubic).SetLoops(-1).BindTo(circle.SceneObject);

    public void HideCircle()
    {
        if (_circleRenderer != null)
        {
            _circleRenderer.Enabled = false;
        }

        StopCircle();
    }

    private void StopCircle()
    {
        _scaleTweener?.Kill();
        _fadeTweener?.Kill();
    }
}
