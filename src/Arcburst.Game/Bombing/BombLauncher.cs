using Arcburst.Platform.Content;
using System.Numerics;
using Arcburst.Game.Core;
using Arcburst.Game.Util;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Bombing;

/// <summary>
/// Turns the player's drag into a throw: while the finger is down the drag turns the launch direction
/// (yaw) and changes the launch speed, with the arc and the aiming marker shown; the release throws a
/// bomb that carries the aiming marker's findings, and counts it against the level's budget.
/// </summary>
public sealed class BombLauncher : Behaviour, IContentChecked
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
    private static readonly EngineLocal<BombLauncher?> Instances = new();

    /// <summary>The engine's one BombLauncher (each engine has its own).</summary>
    public static BombLauncher? Instance { get => Instances.Value; set => Instances.Value = value; }
    [Transient] public Vector3 bombSpotPos;
    [Transient] public bool isBombSpotShown;
    [Transient] public bool isProjectileArcShown;

    /// <summary>The aim the player sees: the velocity of the throw and where it lands, computed once per change.</summary>
    [Transient] private Vector3 aimVelocity;
    [Transient] private Vector3 aimLanding;
    /// <summary>False while the landing probe finds nothing below the landing point (a throw off the field).</summary>
    [Transient] private bool aimOnField = true;

    /// <summary>Top of the surface the landing probe found below the aim (0 on the ground): the marker's disc and dot lie there.</summary>
    [Transient] private float landingSurface;
    /// <summary>The authored heights of the marker's display children, read once, before they are first lifted.</summary>
    [Transient] private float[]? displayHeights;

    /// <summary>Height of the surface the current aim lands on: 0 on the ground, a crate's or a roof's top on a prop.</summary>
    public float LandingSurface => landingSurface;

    /// <summary>The launch velocity the current aim was computed with; a throw leaves with exactly this.</summary>
    public Vector3 AimVelocity => aimVelocity;
    /// <summary>Where the current aim lands at world height 0; the aiming marker stands here.</summary>
    public Vector3 AimLanding => aimLanding;
    /// <summary>Whether the landing probe found a surface below <see cref="AimLanding"/>.</summary>
    public bool AimOnField => aimOnField;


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
            var p = LandingOf(LaunchVel);
            Probe(p);
            return p;
        }
    }

    /// <summary>Where a throw from the launcher with velocity <paramref name="v"/> comes down to world height 0.</summary>
    private Vector3 LandingOf(Vector3 v)
    {
        var g = Platform.Physics.Physics.Gravity;
        var p0 = Transform.Position;
        return BallisticPath.PointAt(p0, v, g, BallisticPath.LandingTime(v.Y, g.Y, p0.Y));
    }

    /// <summary>Probes below the landing point and sets the explode point and the marker up; false when nothing is below.</summary>
    private bool Probe(Vector3 p)
    {
        var origin = new Vector3(p.X, ProbeHeight, p.Z);
        if (!Platform.Physics.Physics.Raycast(origin, -Vector3.UnitY, float.PositiveInfinity, raycastLayerMask, out var hit)) return false;
        int layer = hit.SceneObject.Layer;
        if ((Layers.Mask(SurfaceLayers) & (1 << layer)) == 0) return true;

        if (SceneObject.Alive(bombExplodeObject)) bombExplodeObject!.Transform.Position = hit.Point;
        landingSurface = hit.Point.Y;
        var spot = AimingMarker;
        var area = AimingArea;
        bool onTopOfProp = layer != Layers.NameToLayer("Ground");
        if (area != null) area.obstacleMask = new LayerMask(Layers.Mask(onTopOfProp ? GroundOnly : GroundBlockers));
        if (spot != null)
        {
            spot.raycastHeight = onTopOfProp ? 1 : 0;
            spot.raycastLayerMask = new LayerMask(Layers.Mask(onTopOfProp ? TargetsOnly : GroundAndTargets));
        }
        return true;
    }

    /// <summary>
    /// Computes the aim from the current speed and direction, once per change: the landing point, the probe
    /// below it, the marker moved there. The arc only draws what this found, and a throw uses it as it stands,
    /// so what the player last saw is what is thrown.
    /// </summary>
    public void UpdateAim()
    {
        aimVelocity = LaunchVel;
        aimLanding = LandingOf(aimVelocity);
        aimOnField = Probe(aimLanding);
        if (SceneObject.Alive(bombSpot))
        {
            bombSpot!.Transform.Position = aimLanding;
            LayDisplay(bombSpot);
            // nothing below the landing point: no disc hanging in the air, and nothing it could claim
            bool show = isPointerDown && aimOnField && GateOpen;
            if (bombSpot.ActiveSelf != show) IsBombSpotShown = show;
        }
    }

    /// <summary>
    /// Lifts the marker's display (the blast disc, the landing dot) from the marker's height onto the
    /// surface the bomb lands on, so on a crate or a roof it lies on the top instead of inside the prop.
    /// Only what is drawn moves: the marker and its rays stay where the aim put them.
    /// </summary>
    private void LayDisplay(SceneObject spot)
    {
        var children = spot.Children;
        if (displayHeights == null || displayHeights.Length != children.Count)
        {
            displayHeights = new float[children.Count];
            for (int i = 0; i < children.Count; i++) displayHeights[i] = children[i].Transform.LocalPosition.Y;
        }
        float lift = aimOnField ? landingSurface - spot.Transform.Position.Y : 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i].Transform;
            var p = t.LocalPosition;
            float y = displayHeights[i] + lift;
            if (p.Y != y) t.LocalPosition = new Vector3(p.X, y, p.Z);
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

    /// <summary>The held aim was taken back (right button or Escape): its release throws nothing.</summary>
    [Transient] public bool aimCancelled;

    protected override void OnUpdate()
    {
        if (isPointerDown && GateOpen)
        {
            var input = SceneObject.Engine!.Input;
            if (input.GetKeyDown(Key.MouseRight) || input.GetKeyDown(Key.Escape)) CancelAim();
        }
        // the level ended while the player was aiming: the release will throw nothing, so show nothing
        if (isPointerDown && (isBombSpotShown || isProjectileArcShown) && !GateOpen)
        {
            IsProjectileArcShown = false;
            IsBombSpotShown = false;
        }
    }

    /// <summary>The level's throw gate, read afresh each time: the level's own <see cref="GameManager.CanShoot"/>.</summary>
    private static bool GateOpen
    {
        get
        {
            var level = GameManager.instance;
            return level != null && level.IsAlive && level.CanShoot;
        }
    }

    /// <summary>Takes back the held aim: the arc and marker hide, and the release throws and counts nothing.</summary>
    public void CancelAim()
    {
        if (!isPointerDown) return;
        isPointerDown = false;
        aimCancelled = true;
        IsProjectileArcShown = false;
        IsBombSpotShown = false;
        Log.Info("aim cancelled");
    }

    public void OnPointerDown()
    {
        aimCancelled = false;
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
        UpdateAim();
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
        UpdateAim();
    }

    public void OnPointerUp()
    {
        if (aimCancelled)
        {
            aimCancelled = false;
            return;
        }
        if (!GateOpen) return;
        isPointerDown = false;
        Launch();
        var rules = GameManager.instance!.Rules;
        rules.BombThrown();
        Log.Info($"bomb thrown {rules.BombsFired}/{rules.MaxBombs}");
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
            // a release without an aim (a second finger's) throws what the launcher points at now
            if (!isBombSpotShown && !isProjectileArcShown) UpdateAim();
            curBomb = engine.Instantiate(bombTemplate, Transform.Position);
            var body = curBomb.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.velocity = aimVelocity;
                float x = VectorUtils.Random(angularVelRange);
                float y = VectorUtils.Random(angularVelRange);
                float z = VectorUtils.Random(angularVelRange);
                body.angularVelocity = new Vector3(x, y, z);
            }
            var bomb = curBomb.GetComponent<Bomb>();
            var spot = AimingMarker;
            if (bomb != null)
            {
                // the bomb's own list: the claims at the throw, whatever the marker lists later
                if (spot != null) BlastTargets.CopyInto(spot.explosiveList, bomb.explosives);
                else bomb.explosives.Clear();
                if (SceneObject.Alive(bombSpot))
                {
                    // the copy stays at the aimed spot and keeps detecting until the bomb bursts
                    var left = engine.Instantiate(bombSpot!, aimLanding, bombSpot!.Transform.Rotation);
                    bomb.bombSpot = left.GetComponent<BombSpot>();
                    // the copy carries on with the aim's findings and claims: the tree the player saw is the one that goes off
                    if (spot != null && bomb.bombSpot != null && bombSpot.ActiveInHierarchy) bomb.bombSpot.TakeOver(spot);
                }
            }
        }
        IsProjectileArcShown = false;
        IsBombSpotShown = false;
    }

    public void CheckContent(ContentCheck check)
    {
        // a launcher with nothing to throw would take the player's aim and do nothing
        if (bombTemplate == null) check.Error(nameof(bombTemplate), "the launcher needs a bomb to throw, e.g. bombTemplate: { template: Bomb }");
        else if (bombTemplate.Root.GetComponent<Bomb>() == null)
            check.Error(nameof(bombTemplate), $"the bomb template '{bombTemplate.Name}' needs a Bomb on its root object");
    }
}
