using System.Numerics;
using Arcburst.Game.Core;
using Arcburst.Game.Util;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Bombing;

/// <summary>
/// Turns the player's drag into a throw: while the finger is down the drag turns the launch direction
/// (yaw) and changes the launch speed, with the arc and the aiming marker shown; the release throws a
/// bomb that carries the aiming marker's findings, and counts it against the level's budget.
/// </summary>
public sealed class BombLauncher : Behaviour
{
    private static readonly string[] SurfaceLayers = { "Breakable", "Ground", "Obstacle" };
    private static readonly string[] GroundOnly = { "Ground" };
    private static readonly string[] GroundBlockers = { "Ground", "Breakable", "Obstacle" };
    private static readonly string[] TargetsOnly = { "Enemy", "Hostage", "Explosive" };
    private static readonly string[] GroundAndTargets = { "Ground", "Breakable", "Obstacle", "Enemy", "Hostage", "Explosive" };

    /// <summary>Start of the landing probe: a fixed world height, not the launcher's.</summary>
    private const float ProbeHeight = 10f;

    public float startSpeed;
    /// <summary>x: degrees of yaw per unit of horizontal movement; y: speed per unit of vertical movement.</summary>
    public Vector2 inputSensitivity;
    /// <summary>Range of each component of the bomb's random spin, radians per second.</summary>
    public Vector2 angularVelRange;
    /// <summary>Layers the downward landing probe can hit.</summary>
    public LayerMask raycastLayerMask;
    public Transform? launchDir;
    public SceneObject? bombSpot;
    public SceneObject? projectileArc;
    public SceneObject? bombExplodeObject;
    public ObjectTemplate? bombTemplate;
    [Transient] public float speed;
    [Transient] public bool isPointerDown;
    [Transient] public SceneObject? curBomb;
    public static BombLauncher? Instance;
    [Transient] public Vector3 bombSpotPos;
    [Transient] public bool isBombSpotShown;
    [Transient] public bool isProjectileArcShown;

    static BombLauncher() => Engine.RegisterStaticReset(() => Instance = null);

    public Vector3 LaunchVel => (launchDir != null && launchDir.IsAlive ? launchDir.Forward : Vector3.UnitZ) * speed;

    public bool IsBombSpotShown
    {
        get => isBombSpotShown;
        set
        {
            isBombSpotShown = value;
            if (SceneObject.Alive(bombSpot)) bombSpot!.SetActive(value);
        }
    }

    public bool IsProjectileArcShown
    {
        get => isProjectileArcShown;
        set
        {
            isProjectileArcShown = value;
            if (SceneObject.Alive(projectileArc)) projectileArc!.SetActive(value);
        }
    }

    /// <summary>
    /// The predicted landing point at world height 0. Reading it also probes the surface below that point,
    /// moves the explode point there and sets the aiming marker up for the kind of surface found.
    /// </summary>
    public Vector3 BombSpotPos
    {
        get
        {
            var v = LaunchVel;
            var g = Platform.Physics.Physics.Gravity;
            var p0 = Transform.Position;
            float t = BallisticPath.LandingTime(v.Y, g.Y, p0.Y);
            var p = BallisticPath.PointAt(p0, v, g, t);
            Probe(p);
            return p;
        }
    }

    private void Probe(Vector3 p)
    {
        var origin = new Vector3(p.X, ProbeHeight, p.Z);
        if (!Platform.Physics.Physics.Raycast(origin, -Vector3.UnitY, float.PositiveInfinity, raycastLayerMask, out var hit)) return;
        int layer = hit.SceneObject.Layer;
        if ((Layers.Mask(SurfaceLayers) & (1 << layer)) == 0) return;

        if (SceneObject.Alive(bombExplodeObject)) bombExplodeObject!.Transform.Position = hit.Point;
        var spot = AimingMarker;
        var area = AimingArea;
        bool onTopOfProp = layer != Layers.NameToLayer("Ground");
        if (area != null) area.obstacleMask = new LayerMask(Layers.Mask(onTopOfProp ? GroundOnly : GroundBlockers));
        if (spot != null)
        {
            spot.raycastHeight = onTopOfProp ? 1 : 0;
            spot.raycastLayerMask = new LayerMask(Layers.Mask(onTopOfProp ? TargetsOnly : GroundAndTargets));
        }
    }

    /// <summary>The marker component of <see cref="bombSpot"/>.</summary>
    private BombSpot? AimingMarker => SceneObject.Alive(bombSpot) ? bombSpot!.GetComponent<BombSpot>() : null;

    /// <summary>The blast-area display on the marker's first child.</summary>
    private LineOfSightArea? AimingArea =>
        SceneObject.Alive(bombSpot) && bombSpot!.Children.Count > 0 ? bombSpot.Children[0].GetComponent<LineOfSightArea>() : null;

    protected override void OnCreate()
    {
        Instance = this;
        speed = startSpeed;
        EventManager.StartListening(Events.INPUT_POINTER_DOWN, OnPointerDown, "");
        EventManager.StartListening(Events.INPUT_POINTER_UP, OnPointerUp, "");
        EventManager.StartListening(Events.INPUT_POINTER_MOVE, OnPointerMove, "");
    }

    protected override void OnFirstFrame()
    {
        IsBombSpotShown = false;
        IsProjectileArcShown = false;
    }

    /// <summary>The level's throw gate, read afresh each time: budget left and the level still on.</summary>
    private static bool GateOpen
    {
        get
        {
            var level = GameManager.instance;
            return level != null && level.IsAlive && level.numberOfBombsFired < level.maxNumberOfBombs && !level.isGameOver;
        }
    }

    public void OnPointerDown()
    {
        if (!GateOpen) return;
        speed = startSpeed;
        if (launchDir != null)
        {
            var e = launchDir.EulerAngles;
            launchDir.EulerAngles = new Vector3(e.X, 0f, e.Z);
        }
        IsBombSpotShown = true;
        IsProjectileArcShown = true;
        isPointerDown = true;
    }

    public void OnPointerMove()
    {
        if (!GateOpen || !isPointerDown) return;
        var m = EventManager.GetData(Events.INPUT_POINTER_MOVE).AsVector2();
        speed += m.Y * inputSensitivity.Y;
        if (launchDir != null)
        {
            var e = launchDir.EulerAngles;
            launchDir.EulerAngles = new Vector3(e.X, e.Y + inputSensitivity.X * m.X, e.Z);
        }
    }

    public void OnPointerUp()
    {
        if (!GateOpen) return;
        isPointerDown = false;
        Launch();
        var level = GameManager.instance!;
        level.NumberOfBombsFired = level.numberOfBombsFired + 1;
        Log.Info($"bomb thrown {level.numberOfBombsFired}/{level.maxNumberOfBombs}");
        if (Log.Enabled(LogLevel.Debug) && Alive(curBomb?.GetComponent<Bomb>()?.bombSpot))
            Log.Debug(FormattableString.Invariant($"bomb aimed at {curBomb!.GetComponent<Bomb>()!.bombSpot!.Transform.Position:0.00} with speed {speed:0.00}"));
    }

    public void Launch()
    {
        var engine = SceneObject.Engine!;
        if (bombTemplate == null)
        {
            Log.Error($"BombLauncher on '{Name}' has no bomb template; nothing thrown");
        }
        else
        {
            curBomb = engine.Instantiate(bombTemplate, Transform.Position);
            var body = curBomb.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.velocity = LaunchVel;
                float x = VectorUtils.Random(angularVelRange);
                float y = VectorUtils.Random(angularVelRange);
                float z = VectorUtils.Random(angularVelRange);
                body.angularVelocity = new Vector3(x, y, z);
            }
            var bomb = curBomb.GetComponent<Bomb>();
            var spot = AimingMarker;
            if (bomb != null)
            {
                bomb.explosives = spot != null ? new List<Explosive>(spot.explosiveList) : new List<Explosive>();
                if (SceneObject.Alive(bombSpot))
                {
                    // the copy stays at the aimed spot and keeps detecting until the bomb bursts
                    var left = engine.Instantiate(bombSpot!, bombSpot!.Transform.Position, bombSpot.Transform.Rotation);
                    bomb.bombSpot = left.GetComponent<BombSpot>();
                }
            }
        }
        IsProjectileArcShown = false;
        IsBombSpotShown = false;
    }
}
