using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Camera;
using Arcburst.Game.Core;
using Arcburst.Platform.Core;

namespace Arcburst.Game.FX;

/// <summary>
/// Fills the wait between the last enemy's death and the result page: the game slows down for a moment
/// on that kill and comes back to full speed, and the camera eases towards where the enemy fell. The
/// rules' wait is in game time, so it is only stretched a little, never skipped or shortened. Put on the
/// level object beside the <see cref="GameManager"/>.
/// </summary>
public sealed class FXFinalKill : Behaviour
{
    /// <summary>Game time runs at this fraction of real time on the final kill.</summary>
    public float slowScale = 0.3f;
    /// <summary>Real seconds held at <see cref="slowScale"/>.</summary>
    public float slowTime = 0.45f;
    /// <summary>Real seconds over which the time scale eases back to 1.</summary>
    public float returnTime = 0.35f;
    /// <summary>Fraction of the way from the camera to the fallen enemy that the camera moves in.</summary>
    public float cameraEase = 0.15f;
    /// <summary>Real seconds the camera's move takes.</summary>
    public float cameraTime = 1.6f;

    [Transient] private GameManager? level;
    [Transient] private bool triggered;
    [Transient] private float clock = -1f;
    // the scale this component last wrote: anyone else's change (a pause) wins and ends the slow motion
    [Transient] private float written = float.NaN;
    [Transient] private Transform? cameraTarget;
    [Transient] private Vector3 cameraFrom, cameraTo;

    /// <summary>True from the final kill until the time scale is back at 1.</summary>
    public bool InSlowMotion => !float.IsNaN(written);

    protected override void OnFirstFrame()
    {
        level = GetComponent<GameManager>() ?? GameManager.instance;
        if (Alive(level)) level!.Rules.EnemyKilled += OnEnemyKilled;
    }

    protected override void OnDestroy()
    {
        if (Alive(level)) level!.Rules.EnemyKilled -= OnEnemyKilled;
        // a scene left in slow motion must not carry it into the next
        if (InSlowMotion && Time.TimeScale == written) Time.TimeScale = 1f;
    }

    private void OnEnemyKilled(Enemy enemy)
    {
        var rules = level!.Rules;
        if (triggered || rules.IsOver || rules.LivingEnemies > 0 || rules.DeadHostages > 0) return;
        triggered = true;
        clock = 0f;
        if (Time.TimeScale > 0f && slowScale > 0f && slowScale < 1f) Write(slowScale);

        var camera = CameraManager.instance?.CurrentVirtualCamera;
        if (Alive(camera))
        {
            cameraTarget = camera!.Transform;
            cameraFrom = cameraTarget.Position;
            var fell = Alive(enemy.renderer) ? enemy.renderer!.Transform.Position : enemy.Transform.Position;
            cameraTo = cameraFrom + (fell - cameraFrom) * Math.Clamp(cameraEase, 0f, 0.9f);
        }
    }

    private void Write(float scale)
    {
        Time.TimeScale = scale;
        written = scale;
    }

    protected override void OnUpdate()
    {
        if (clock < 0f) return;
        clock += Time.UnscaledDeltaTime;

        if (InSlowMotion)
        {
            if (Time.TimeScale != written) written = float.NaN; // paused or changed by someone else: theirs now
            else if (clock >= slowTime + returnTime)
            {
                Time.TimeScale = 1f;
                written = float.NaN;
            }
            else if (clock > slowTime)
            {
                float t = (clock - slowTime) / MathF.Max(returnTime, 1e-4f);
                Write(slowScale + (1f - slowScale) * (t * t * (3f - 2f * t)));
            }
        }

        if (cameraTarget != null && Alive(cameraTarget))
        {
            float t = Math.Clamp(clock / MathF.Max(cameraTime, 1e-4f), 0f, 1f);
            cameraTarget.Position = Vector3.Lerp(cameraFrom, cameraTo, 1f - (1f - t) * (1f - t) * (1f - t));
            if (t >= 1f) cameraTarget = null;
        }
        if (!InSlowMotion && cameraTarget == null) clock = -1f;
    }
}
