using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Resources;
using Rushline.Engine.Tweens;
using Rushline.Game.Levels;
using Rushline.Game.Skins;

namespace Rushline.Game.Fighters;

/// <summary>
/// A combatant: state machine, hit points, base stats and route following in the physics step.
/// Collisions and crashes are in Fighter.Crash.cs, shooting in Fighter.Shooting.cs.
/// </summary>
public partial class Fighter : Component, ICollisionEnterHandler
{
    /// <summary>
    /// SetRoute accepts orders only in Idle. Moving ends in Idle by EndMove or a hit, and Crashed
    /// returns to Idle once the body is at rest. Falling and Dead lead on to Disabled.
    /// </summary>
    public enum State
    {
        Idle = 0,
        Victory = 1,
        Moving = 2,
        Shooting = 3,
        Crashed = 4,
        Dead = 5,
        Falling = 6,
        Disabled = 7,
    }

    [Serialized]
    private Rigidbody? _rigidbody;

    [Serialized]
    private HpGauge? _hpGauge;

    [Serialized]
    private SceneObject? _gun;

    [Serialized]
    private Transform? _muzzle;

    [Serialized]
    private Template? _bulletPrefab;

    [Serialized]
    private Template? _dividedFighterPrefab;

    [Serialized]
    private bool _enemy;

    [Serialized]
    private bool _shooter;

    [Serialized]
    private bool _dividable;

    [Serialized]
    private Color _lineColor = Color.White;

    [Serialized(Min = 0, Max = 10)]
    private float _lineWidth = 0.4f;

    [Serialized(Min = 1, Max = 1000000)]
    private int _maxHp = 500;

    [Serialized(Min = 0, Max = 1000000)]
    private int _power = 300;

    [Serialized(Min = 1, Max = 60)]
    private float _speed = 20f;

    private Skin? _skin;
    // The route being run, copied in (the caller's points may be drawn over for the next route); no
    // route while the count is 0. The storage is kept from route to route.
    private Vector3[] _points = new Vector3[64];
    private int _pointCount;
    /// <summary>
    /// Index of the last waypoint passed; the runner heads for the one after it.
    /// </summary>
    private int _pointIndex;
    private float _routeLength;
    /// <summary>
    /// Distance asked for so far, not distance covered: it grows even when something blocks the
    /// body, which is what lets a route run out of time.
    /// </summary>
    private float _movedDistance;
    private State _state;
    private Level? _level;
    /// <summary>
    /// What Move last asked of the body; contacts judge an attack by it.
    /// </summary>
    private Vector3 _currentMovingVelocity;
    private int _hp;
    private GameObjectPool<Bullet>? _bulletPool;
    private float _lastCrashedTime;
    /// <summary>
    /// Opponent to fire at after an attack, held from the hit until this fighter comes to rest.
    /// </summary>
    private Fighter? _shootingTarget;
    /// <summary>
    /// The body's normal drag, kept because the physics step sets drag to zero in the air.
    /// </summary>
    private float _drag;
    /// <summary>
    /// Position at the last step and the length then asked for; IsStalled compares them with where
    /// the body really got to.
    /// </summary>
    private Vector3 _lastMovePosition;
    private float _lastMoveStep;
    private float _stalledFor;

    /// <summary>Seconds a running fighter may make no headway before its route ends.</summary>
    public const float StallTime = 0.5f;

    /// <summary>Seconds beyond the time a route needs at full speed after which it ends wherever the fighter is.</summary>
    public const float RouteOvertime = 1f;

    /// <summary>Height below which a fighter is out of the world: a falling one is disabled, any other has fallen.</summary>
    public const float OutOfWorldY = -40f;

    public Color LineColor => _lineColor;

    public float LineWidth => _lineWidth;

    public bool Enemy => _enemy;

    public bool Shooter => _shooter;

    public bool Dividable => _dividable;

    public State CurrentState => _state;

    public int Hp => _hp;

    public float Radius => Skin.Radius;

    public float Height => Skin.Height;

    /// <summary>The fighter's HP bar and number, when it has one.</summary>
    public HpGauge? HpGauge => _hpGauge;

    public float PivotHeight => Skin.PivotHeight;

    public Vector3 MuzzlePosition => (_muzzle ?? Transform).Position;

    /// <summary>Out of the fight: dead, falling or disabled.</summary>
    public bool Dead => _state is State.Dead or State.Falling or State.Disabled;

    public Level? Level => _level;

    public Rigidbody Body => _rigidbody ??= GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"{Name} に Rigidbody がありません");

    public Skin Skin => _skin ??= GetComponent<Skin>() ?? throw new InvalidOperationException($"{Name} に Skin がありません");

    public Vector3 CurrentMovingVelocity => _currentMovingVelocity;

    public virtual int MaxHp => _maxHp;

    public virtual int Power => _power;

    public virtual float Speed => _speed;

    /// <summary>
    /// Scales the force of an attack; by default a heavier body hits harder.
    /// </summary>
    public virtual float Impact => Body.Mass;

    /// <summary>
    /// This and the following bonuses default to none, so a plain fighter fires no volley, steals
    /// nothing and makes no shockwave. Subclasses switch them on by overriding.
    /// </summary>
    protected internal virtual int AdditionalShot => 0;

    protected internal virtual int ShootPower => _power;

    protected internal virtual float ShootImpactRatio => 1f;

    protected internal virtual float HpStealRatio => 0f;

    protected internal virtual float ShockwaveRadius => 0f;

    protected internal virtual int ShockwavePower => 0;

    protected internal virtual float ShockwaveImpact => 0f;

    /// <summary>The template's own values, which the player's upgrades are measured against.</summary>
    protected int TemplateMaxHp => _maxHp;

    protected int TemplatePower => _power;

    protected float TemplateSpeed => _speed;

    /// <summary>Scales the template's HP and power for a stronger loop; before <see cref="Initialize"/>.</summary>
    public void Strengthen(float strength)
    {
        _maxHp = RunLoops.Scale(_maxHp, strength);
        _power = RunLoops.Scale(_power, strength);
    }

    /// <summary>
    /// Reads MaxHp and AdditionalShot, so whatever an override bases them on must be ready before
    /// this call.
    /// </summary>
    public void Initialize(Level level)
    {
        _level = level;
        _hp = MaxHp;
        _hpGauge?.Initialize(MaxHp, _hp, Transform);
        _drag = Body.Drag;
        if ((_shooter || AdditionalShot > 0) && _bulletPrefab != null)
        {
            // Bullets hang under the fighter's parent where there is one, so they do not move
            // along with the fighter that fired them.
            _bulletPool = new GameObjectPool<Bullet>(_bulletPrefab, Transform.Parent ?? Transform);
        }

        // A fighter with extra shots fires its volleys from a routine body it keeps: the first is
        // made here, with the level, rather than at its first hit in play.
        if (AdditionalShot > 0 && _volleys.Count == 0)
        {
            _volleys.Add(new Volley(this));
        }

        // Shooters show their gun from the start; others only during a volley.
        _gun?.SetActive(_shooter);
        _skin = GetComponent<Skin>();
        Skin.Initialize(this, Body);
    }

    public void ReadyToDrawLine(Vector3 lookAtPoint, Action? callback)
    {
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        LookAtFlat(lookAtPoint);
        Skin.OnReadyToDrawLine(callback);
    }

    public void ReadyToMove(Vector3 point)
    {
        LookAtFlat(point);
        Skin.OnReadyToMove();
    }

    public void PlayStartAnimation()
    {
        // Physics lets go of the body while the animation plays. The callback may come after the
        // fighter is gone, hence the check.
        Body.IsKinematic = true;
        Skin.OnPlayStartAnimation(() =>
        {
            if (!IsDestroyed)
            {
                Body.IsKinematic = false;
            }
        });
    }

    public void PlayVictoryAnimation()
    {
        _state = State.Victory;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Body.IsKinematic = true;
        Skin.OnPlayVictoryAnimation();
    }

    public void SetRoute(ReadOnlySpan<Vector3> points)
    {
        if (_state != State.Idle)
        {
            return;
        }

        if (_shooter)
        {
            Tween.DelayedCall(0.08f, static s => s.Fighter.ShootAlong(s.From, s.Through), (Fighter: this, From: points[0], Through: points[1]), SceneObject);
            return;
        }

        _state = State.Moving;
        if (_points.Length < points.Length)
        {
            _points = new Vector3[Math.Max(points.Length, _points.Length * 2)];
        }

        points.CopyTo(_points);
        _pointCount = points.Length;
        _pointIndex = 0;
        float length = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
        }

        _routeLength = length;
        _movedDistance = 0f;
        _lastMoveStep = 0f;
        _stalledFor = 0f;
        Skin.OnStartMove();
    }

    private void ShootAlong(Vector3 from, Vector3 through)
    {
        if (_state != State.Idle)
        {
            return;
        }

        var direction = Mathf.Normalize(through - from);
        Shoot(direction * Speed);
    }

    public void FormatRoute()
    {
        _pointCount = 0;
        _pointIndex = 0;
    }

    public bool HasRoute() => _pointCount > 0;

    public bool IsMoving() => _pointCount > 0 && _pointIndex < _pointCount - 1;

    public bool CanMove() => IsMoving();

    public bool IsMoveCompleted() => _pointCount > 0 && _pointIndex == _pointCount - 1;

    public bool IsRunComplete() => _pointCount > 0 && _pointIndex >= _pointCount - 1;

    protected void UpdateHpGauge() => _hpGauge?.UpdateHp(_hp);

    /// <summary>Sets hit points directly (the player takes them from the save record).</summary>
    protected void SetHp(int hp) => _hp = hp;

    private void LookAtFlat(Vector3 point)
    {
        var position = Transform.Position;
        var target = new Vector3(point.X, position.Y, point.Z);
        // Looking at one's own position gives no direction, so such a target leaves the rotation
        // alone.
        if (Vector3.DistanceSquared(target, position) > 1e-12f)
        {
            Transform.LookAt(target, Vector3.UnitY);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_level == null)
        {
            return;
        }

        var body = Body;
        switch (_state)
        {
            case State.Falling:
                if (body.Position.Y < OutOfWorldY)
                {
                    SceneObject.SetActive(false);
                    _state = State.Disabled;
                    return;
                }

                break;
            case State.Crashed:
                Skin.OnUpdateCrash();
                if (Time.Time > _lastCrashedTime + 0.3f && body.Velocity.Length() < 0.3f)
                {
                    _state = State.Idle;
                    body.Velocity = Vector3.Zero;
                    _level.OnFighterIdle(this);
                    Skin.OnIdle();
                    var target = _shootingTarget;
                    _shootingTarget = null;
                    if (target != null && !target.Dead)
                    {
                        RunRoutine(NextVolley().Begin(target));
                    }
                }

                break;
            case State.Moving:
                Move();
                break;
        }

        if (_state == State.Falling)
        {
            return;
        }

        float h = body.Position.Y - Skin.PivotHeight;
        if (body.Drag != 0f)
        {
            if (h > 0.1f && body.Velocity.Y < 0f)
            {
                body.Drag = 0f;
            }
        }
        else if (h < 0.1f)
        {
            body.Drag = _drag;
        }

        if (h < -0.2f)
        {
            // The ray looks for the ground's surface above or below the body's column; a body that
            // went through the floor (pushed under a slab) has it overhead and would fall for ever
            // as "over ground", so far below the world it counts as fallen wherever it is.
            var p = body.Position;
            if (p.Y < OutOfWorldY || !Scene.Physics.Raycast(new Vector3(p.X, 0.5f, p.Z), -Vector3.UnitY, 1f, GameSettings.GroundLayerMask, out _))
            {
                Skin.OnFall();
                body.Drag = 0f;
                _state = State.Falling;
                _level.OnFighterDead(this);
            }
        }
    }

    private void Move()
    {
        var points = _points;
        int n = _pointCount;
        if (n == 0 || _pointIndex >= n - 1)
        {
            return;
        }

        float length = _routeLength;
        float m = _movedDistance;
        float dt = Time.FixedDeltaTime;
        float s = Speed * dt;
        if (m >= length - 0.8f)
        {
            float start = length - 0.8f;
            float u = start == length ? 0f : Mathf.Clamp01((m - start) / 0.8f);
            s *= 1f - 0.5f * u;
        }
        else if (m < 3f)
        {
            s *= 0.5f + 0.5f * Mathf.Clamp01(m / 3f);
        }

        _movedDistance = m + s;

        // Arrival is measured on the ground plane: a body held above its pivot height (standing on
        // a prop or another body) must still pass the points below it.
        var position = Transform.Position;
        var cur = position;
        var target = points[_pointIndex];
        float pivot = Skin.PivotHeight;
        while (s > 0f && _pointIndex < n - 1)
        {
            var next = points[_pointIndex + 1];
            next.Y = pivot;
            target = next;
            float d = PlanarDistance(cur, next);
            if (d > s)
            {
                cur += Mathf.Normalize(next - cur) * s;
                break;
            }

            _pointIndex++;
            s -= d;
            cur = next;
        }

        LookAtFlatFrom(cur, target);
        if (_pointIndex >= n - 1 || IsStalled(position, dt) || _movedDistance > length + Speed * RouteOvertime)
        {
            EndMove();
            return;
        }

        var velocity = (cur - position) / dt;
        Body.Velocity = velocity;
        _currentMovingVelocity = velocity;
        _lastMovePosition = position;
        _lastMoveStep = PlanarDistance(position, cur);
    }

    private void EndMove()
    {
        var body = Body;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // Idle is set before the level is told, so a new route given from that call would be
        // accepted.
        _state = State.Idle;
        _currentMovingVelocity = Vector3.Zero;
        _level!.OnFighterIdle(this);
        Skin.OnEndMove();
    }

    /// <summary>
    /// True once the body has covered almost none of the steps it was asked to take for
    /// <see cref="StallTime"/> seconds: something holds it, and the route ends where it stands.
    /// </summary>
    private bool IsStalled(Vector3 position, float dt)
    {
        // At the start of a run there is no earlier step to compare with, so nothing counts as
        // stalled.
        if (_lastMoveStep <= 1e-4f)
        {
            _stalledFor = 0f;
            return false;
        }

        float moved = PlanarDistance(_lastMovePosition, position);
        // Less than a tenth of the asked step counts as held: of 0.4, moving 0.03 adds to the
        // timer, while 0.05 resets it. Only an unbroken half second ends the route.
        _stalledFor = moved < _lastMoveStep * 0.1f ? _stalledFor + dt : 0f;
        return _stalledFor >= StallTime;
    }

    /// <summary>
    /// Height is left out, so a body standing on something can still reach its points.
    /// </summary>
    private static float PlanarDistance(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    private void LookAtFlatFrom(Vector3 cur, Vector3 target)
    {
        // Aims at the waypoint but at the height of the planned position, not the waypoint's own.
        var look = new Vector3(target.X, cur.Y, target.Z);
        var from = Transform.Position;
        if (Vector3.DistanceSquared(look, from) > 1e-12f)
        {
            Transform.LookAt(look, Vector3.UnitY);
        }
    }
}
