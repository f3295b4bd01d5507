using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.AimAssist;

namespace Holdout.Game.Demo;

/// <summary>
/// The practice gun: while the trigger is held it casts a ray along the camera every physics step and
/// activates the practice target it hits.
/// </summary>
public sealed class Shooter : Behaviour
{
    public const float MaxShootDistance = 50f;
    public const string MissingOriginMessage = "Camera origin not set for shooter script.";

    /// <summary>Where the ray starts and which way it points (required).</summary>
    public Transform? cameraOrigin;
    /// <summary>Held: a ray every physics step.</summary>
    public bool Trigger;
    public LayerMask layerMask = Layers.DefaultRaycastLayers;

    [NonSerialized] private Cache<DemoTarget>? m_cache;

    public Cache<DemoTarget> targetCache => m_cache ??= Cache<DemoTarget>.Instance;

    /// <summary>Shots cast since the scene started, and those that hit a target.</summary>
    [NonSerialized] public int shots, hits;

    protected override void Awake()
    {
        if (!cameraOrigin) Log.Error(MissingOriginMessage);
    }

    protected override void FixedUpdate()
    {
        if (!Trigger || !IsAlive(cameraOrigin)) return;
        shots++;
        Vector3 origin = cameraOrigin.position;
        if (!Physics.Raycast(origin, cameraOrigin.forward, out var hit, MaxShootDistance, layerMask, QueryTriggerInteraction.Collide))
            return;
        var target = targetCache.FindOrInsert(hit.collider);
        if (!IsAlive(target)) return;
        hits++;
        target.Activate();
    }
}

/// <summary>
/// Moves a practice target side to side: along its own right direction at <see cref="speed"/>, turning back
/// each time it has covered <see cref="distance"/>; optionally keeps facing the player.
/// </summary>
public sealed class Strafe : Behaviour
{
    public float distance = 1f;
    public float speed = 1f;
    public bool facePlayer;

    [NonSerialized] public float coveredDistance;
    /// <summary>+1 or −1.</summary>
    [NonSerialized] public int direction = 1;
    [NonSerialized] private Rigidbody? m_body;
    [NonSerialized] private Transform? m_player;

    protected override void Awake() => m_body = GetComponent<Rigidbody>();

    protected override void Start()
    {
        var player = GameObject.FindWithTag("Player");
        m_player = player is not null ? player.transform : null;
    }

    protected override void FixedUpdate()
    {
        if (IsAlive(m_body)) m_body.velocity = transform.right * (speed * direction);
        coveredDistance += Time.fixedDeltaTime * speed;
        if (coveredDistance > distance)
        {
            coveredDistance = 0f;
            direction = -direction;
        }
        if (facePlayer && IsAlive(m_player))
        {
            var p = m_player.position;
            var here = transform.position;
            var look = new Vector3(p.X, here.Y, p.Z) - here;
            if (look.LengthSquared() < 1e-6f) return;
            var rotation = MathX.LookRotation(look, MathX.Up);
            if (IsAlive(m_body)) m_body.MoveRotation(rotation);
            else transform.rotation = rotation;
        }
    }

    /// <summary>Starts over from where it stands, heading right.</summary>
    public void Restart()
    {
        coveredDistance = 0f;
        direction = 1;
    }
}
