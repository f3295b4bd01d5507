using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Enemies;
using Holdout.Game.Levels;
using Holdout.Game.Player;

using Holdout.Game.Frame;
using Holdout.Engine.UI;

namespace Holdout.Game.Bot;

/// <summary>
/// A player made of code that plays through the input layer like the desktop scheme: it turns the mouse
/// toward the nearest zombie, holds the left button, backs away from a zombie that comes close, reloads
/// an empty weapon and uses the boosters. Optionally passes another device's input through first.
/// </summary>
public sealed class AutoplayInput : IInputBackend
{
    /// <summary>Zombies further than this are not looked for.</summary>
    public float searchRadius = 60f;
    /// <summary>
    /// Within this many metres of a zombie the bot keeps on the move (0: it stands its ground, and neither seeks
    /// a wall before a wave nor hunts the last zombies down).
    /// </summary>
    public float backAwayDistance = 9f;
    /// <summary>Metres further than an ordinary zombie at which the bot keeps a special one.</summary>
    public float specialReach = 3.5f;
    private float m_bossHealthSeen = float.MaxValue;
    /// <summary>Share of the aim error corrected per frame.</summary>
    public float aimGain = 0.6f;
    public float maxTurnPerFrame = 12f;
    /// <summary>Drift sideways every few seconds while zombies are near.</summary>
    public bool strafe = true;

    /// <summary>
    /// Plays at a person's pace (<c>--autoplay human</c>): turns at most <see cref="humanTurnSpeed"/>, waits
    /// <see cref="humanReaction"/> before it aims at a new zombie, aims with an error that shrinks while it
    /// tracks, and plays with the aim lock off.
    /// </summary>
    public bool human;
    /// <summary>Degrees per second.</summary>
    public float humanTurnSpeed = 300f;
    /// <summary>Seconds from a new zombie becoming the target to starting to aim at it.</summary>
    public float humanReaction = 0.25f;
    /// <summary>Degrees off the zombie when the aim starts, and the least it comes down to.</summary>
    public float humanErrorStart = 6f, humanErrorFloor = 0.5f;
    /// <summary>Seconds of tracking that halve the aim error.</summary>
    public float humanErrorHalfLife = 0.4f;
    /// <summary>Degrees: closer than this to the zombie the trigger is pulled, even off its outline.</summary>
    public float fireCone = 2f;

    private readonly IInputBackend? m_inner;
    private readonly Collider[] m_hits = new Collider[2048];
    private readonly ZombieHealth?[] m_hitOwners = new ZombieHealth?[2048];
    private readonly Dictionary<ZombieHealth, Collider[]> m_partsOf = new();
    private ZombieSpawner? m_partsLevel;
    private bool m_fireHeld, m_forward, m_back, m_strafeLeft, m_strafeRight;
    private float m_blockedTime, m_sidestep;
    // where the body stood last frame, and how many ways out of a jam it has tried
    private Vector3 m_lastMe;
    private int m_escapes;
    private Vector2 m_lastMove;
    private int m_blockedSide = 1;
    private Vector3 m_home;
    private Character? m_homeOf;
    private float m_strafeClock;
    private int m_strafeSide = 1;
    private ZombieHealth? m_tracked;
    private float m_reactionLeft, m_error;
    private Vector2 m_errorDir;

    /// <summary>Seconds between seeing the arrow and the earliest press: a person's reaction.</summary>
    public float biteReaction = 0.1f;
    /// <summary>Spread of the bot's press time round the moment it aims for, seconds either way.</summary>
    public float biteTimingError = 0.04f;

    private double m_bitePressAt = double.NaN;
    private bool m_biteClickDown;
    private readonly Random m_biteRandom = new(1301);

    private readonly ScreenPresser m_presser = new();

    public AutoplayInput(IInputBackend? inner = null) { m_inner = inner; }

    private const int ButtonFinger = 9;
    private bool m_buttonDown;

    /// <summary>
    /// The privacy question on the menu: the bot keeps the journal on this computer, by a tap on that button
    /// (down one frame, up the next), as a player would.
    /// </summary>
    private void AnswerPrivacy(InputFrame frame)
    {
        if (m_buttonDown)
        {
            frame.touches.Add(new TouchEvent { fingerId = ButtonFinger, kind = TouchEventKind.Up });
            m_buttonDown = false;
            return;
        }
        var consent = Services.AnalyticsBridge.instance?.gdpr;
        if (consent is not { isOpen: true } || consent.keepLocalButton is not { } button || !button.IsInteractable()) return;
        var rt = button.GetComponent<Engine.UI.RectTransform>();
        if (rt is null) return;
        var at = rt.localToScreen.Translation + rt.rect.center * rt.pixelScale;
        frame.touches.Add(new TouchEvent { fingerId = ButtonFinger, kind = TouchEventKind.Down, position = at });
        m_buttonDown = true;
    }

    /// <summary>The bot's hand on the level's panels and end screens.</summary>
    public ScreenPresser presser => m_presser;

    /// <summary>The pickup or pop-up crate the bot walks to (none while it fights or nothing lies about).</summary>
    public Transform? goal { get; private set; }
    /// <summary>Where to walk while nothing is in reach (the shop cart of a shop break); null for nowhere.</summary>
    public Vector3? walkTo;
    private bool m_goalForward;

    /// <summary>The zombie the bot aims at this frame (none when nothing is in reach).</summary>
    public Collider? target { get; private set; }

    public void Vibrate(int milliseconds) => m_inner?.Vibrate(milliseconds);
    public void SetCursor(CursorLockMode lockMode, bool visible) => m_inner?.SetCursor(lockMode, visible);

    public void Poll(InputFrame frame)
    {
        m_inner?.Poll(frame);
        // a panel or an end screen: the bot presses its buttons and does nothing else
        if (m_presser.Poll(frame))
        {
            SetFire(frame, false);
            SetKey(frame, Key.W, false, ref m_forward);
            SetKey(frame, Key.S, false, ref m_back);
            SetKey(frame, Key.D, false, ref m_strafeRight);
            SetKey(frame, Key.A, false, ref m_strafeLeft);
            return;
        }
        var character = Player.Weapons.Kit.GameModeService.Current.GetPlayerCharacter() as Character;
        if (character == null || character.cameraWorld == null)
        {
            SetFire(frame, false);
            AnswerPrivacy(frame);
            return;
        }
        var lm = LevelManager.instance;
        if (StopTheArrow(frame)) return;
        bool playing = !(lm != null && (lm.isPause || lm.win)) && !(character.playerHealth != null && character.playerHealth.isDead);
        var eye = character.cameraWorld.transform;
        var me = character.transform.position;
        if (!ReferenceEquals(m_homeOf, character)) { m_homeOf = character; m_home = me; }

        Collider? best = null;
        ZombieHealth? bestHealth = null;
        float bestDist = float.MaxValue, nearest = float.MaxValue, threat = float.MaxValue, nearestOrdinary = float.MaxValue;
        int nearCount = 0, closeCount = 0;
        m_zombieCount = 0;
        bool bossNear = false;
        if (playing)
        {
            var facing = Flat(eye.forward);
            int n = Sight(me, character.targetLayerMask);
            for (int i = 0; i < n; i++)
            {
                var c = m_hits[i];
                var health = m_hitOwners[i] ?? c?.GetComponentInParent<ZombieHealth>();
                m_hits[i] = null!;
                m_hitOwners[i] = null;
                if (c == null || !c.gameObject.activeInHierarchy) continue;
                string tag = c.gameObject.tag;
                if (tag != "Head" && tag != "Enemy") continue;
                if (health == null || health.isDead) continue;
                var p = c.transform.position;
                float d = Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(me.X, 0, me.Z));
                bool boss = health.zombie != null && health.zombie.isBoss;
                // each body counts once: the head stands for the zombie
                bool head = tag == "Head";
                if (head)
                {
                    if (d < 12f) nearCount++;
                    if (d < 3f) closeCount++;
                    if (d < nearest) nearest = d;
                    // a special zombie strikes from further off (most throw or fire from ten metres and the punk,
                    // which stands, from there only): it counts as nearer by what keeps the bot out of its reach
                    float reach = boss ? d - specialReach : d;
                    if (reach < threat) threat = reach;
                    if (!boss && d < nearestOrdinary) nearestOrdinary = d;
                    if (boss && d < 15f) bossNear = true;
                    if (m_zombieCount < m_zombies.Length) m_zombies[m_zombieCount++] = new Vector4(p.X, p.Z, boss ? 2f : 1f, d);
                }
                // the nearest first, a head within a metre of the nearest body winning; one already in the sights
                // before one behind; a special zombie, which takes long to bring down, only once nothing else is
                // near or it is itself close
                float score = head ? d - 1f : d;
                var to = Flat(p - me);
                if (to.LengthSquared() > 1e-4f && facing.LengthSquared() > 1e-4f)
                    score += (1f - Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(facing))) * 1.5f;
                if (boss && d > 5f) score += 8f;
                if (score < bestDist) { bestDist = score; best = c; bestHealth = health; }
            }
        }
        target = best;
        // a special zombie losing health is progress as much as a kill: the bot does not walk up to it
        if (bestHealth is { zombie.isBoss: true } bh)
        {
            if (bh._currentHealth < m_bossHealthSeen) m_lastKillAt = Time.timeAsDouble;
            m_bossHealthSeen = bh._currentHealth;
        }
        else m_bossHealthSeen = float.MaxValue;

        Vector2 look = Vector2.Zero;
        bool fire = false;
        if (human) character.aimLockWithFire = false;
        if (human) NoticeTarget(bestHealth);
        if (best != null)
        {
            var aimPoint = best.transform.position;
            var to = aimPoint - eye.position;
            var fwd = eye.forward;
            float yawError = MathX.SignedAngle(Flat(fwd), Flat(to), MathX.Up);
            float pitchNow = MathF.Asin(MathX.Clamp(fwd.Y, -1f, 1f)) * (180f / MathF.PI);
            float pitchWanted = MathF.Asin(MathX.Clamp(MathX.Normalized(to).Y, -1f, 1f)) * (180f / MathF.PI);
            float pitchError = pitchWanted - pitchNow;
            float off = MathF.Sqrt(yawError * yawError + pitchError * pitchError);
            float sensitivity = Prefs.GetFloat(ProfileKeys.Sensitivity);
            float perPixel = (sensitivity != 0f ? sensitivity : 1f) * LookSensitivity(character);
            float turnX, turnY;
            if (human && m_reactionLeft > 0f)
            {
                // it has not noticed this one yet
                m_reactionLeft -= Time.unscaledDeltaTime;
                turnX = turnY = 0f;
            }
            else if (human)
            {
                m_error = MathF.Max(humanErrorFloor, m_error * MathF.Pow(0.5f, Time.unscaledDeltaTime / humanErrorHalfLife));
                turnX = (yawError + m_errorDir.X * m_error) * aimGain;
                turnY = (pitchError + m_errorDir.Y * m_error) * aimGain;
                float limit = humanTurnSpeed * Time.unscaledDeltaTime, len = MathF.Sqrt(turnX * turnX + turnY * turnY);
                if (len > limit) { turnX *= limit / len; turnY *= limit / len; }
                fire = character.CanFire() || off < fireCone;
            }
            else
            {
                turnX = MathX.Clamp(yawError * aimGain, -maxTurnPerFrame, maxTurnPerFrame);
                turnY = MathX.Clamp(pitchError * aimGain, -maxTurnPerFrame, maxTurnPerFrame);
                // the desktop trigger always fires: pull it while the crosshair is on a zombie
                fire = character.CanFire();
            }
            // pixels; kept under the flick threshold so the turn stays linear
            if (perPixel > 0f) look = new Vector2(MathX.Clamp(turnX / perPixel, -149f, 149f), MathX.Clamp(turnY / perPixel, -149f, 149f));
        }
        // nothing to shoot and somewhere to be (the shop cart): turn toward it and walk
        bool toGoal = false;
        if (best == null && playing && walkTo is { } g)
        {
            var to = Flat(g - me);
            if (to.Length() > 0.3f)
            {
                toGoal = true;
                float yawError = MathX.SignedAngle(Flat(eye.forward), to, MathX.Up);
                float sensitivity = Prefs.GetFloat(ProfileKeys.Sensitivity);
                float perPixel = (sensitivity != 0f ? sensitivity : 1f) * LookSensitivity(character);
                if (perPixel > 0f) look = new Vector2(MathX.Clamp(MathX.Clamp(yawError * aimGain, -maxTurnPerFrame, maxTurnPerFrame) / perPixel, -149f, 149f), 0f);
                m_goalForward = MathF.Abs(yawError) < 30f;
            }
        }
        frame.mouseDelta += look;

        SetFire(frame, fire);

        // keep some room: once a zombie comes within reach, walk where the crowd is thinnest (out through the
        // gap before a ring closes, along a wall rather than into a corner), shooting over the shoulder
        Vector2 move = Vector2.Zero;
        if (playing && threat < backAwayDistance)
        {
            var away = KiteDirection(character, me);
            var body = character.transform;
            move = new Vector2(Vector3.Dot(away, Flat(body.right)), Vector3.Dot(away, Flat(body.forward)));
            m_blockedTime = GroundSpeed(character, me) < 0.6f ? m_blockedTime + Time.deltaTime : 0f;
            if (m_blockedTime > 0.3f) Escape(0.8f);
        }
        else { m_kiteDir = Vector3.Zero; m_kiteNext = -1; }
        // the soldier's offer: walk into it while an advertisement is ready and nothing is at arm's length
        var offer = Allies.SpawnAI.current;
        if (playing && offer != null && offer.gameObject.activeInHierarchy && closeCount == 0 && Economy.RewardedOffer.IsReady)
        {
            var to = Flat(offer.transform.position - me);
            if (to.LengthSquared() > 0.04f)
            {
                to = Vector3.Normalize(to);
                var body = character.transform;
                move = new Vector2(Vector3.Dot(to, Flat(body.right)), Vector3.Dot(to, Flat(body.forward)));
                m_sidestep = 0f;
            }
        }
        goal = null;
        if (toGoal && move == Vector2.Zero)
        {
            move = new Vector2(0f, m_goalForward ? 1f : 0f);
        }
        else if (m_sidestep > 0f)
        {
            m_sidestep -= Time.deltaTime;
            // every other jam, the way out is also backwards: a wedge blocks both sides of the way ahead
            move = (m_escapes & 2) != 0 ? new Vector2(m_blockedSide, -1f) : new Vector2(m_blockedSide, move.Y * 0.3f);
        }
        else if (strafe && playing && best != null && nearest < 7f && move == Vector2.Zero)
        {
            m_strafeClock += Time.deltaTime;
            if (m_strafeClock > 2.5f) { m_strafeClock = 0f; m_strafeSide = -m_strafeSide; }
            move = new Vector2(m_strafeSide, 0);
        }
        else if (playing && move == Vector2.Zero && backAwayDistance > 0f && best != null && nearestOrdinary > backAwayDistance
                 && StandOff(eye.position, me, best, bestHealth!) is { } spot)
        {
            // a special zombie with a wall in the line of fire: round to a spot out of its reach that sees it
            var to = Flat(spot - me);
            if (to.LengthSquared() > 0.04f)
            {
                to = Vector3.Normalize(to);
                var body = character.transform;
                move = new Vector2(Vector3.Dot(to, Flat(body.right)), Vector3.Dot(to, Flat(body.forward)));
            }
            m_blockedTime = GroundSpeed(character, me) < 0.6f ? m_blockedTime + Time.deltaTime : 0f;
            if (m_blockedTime > 0.3f) { Escape(1.0f); m_standOffClock = 0f; }
        }
        else if (playing && move == Vector2.Zero && backAwayDistance > 0f && Stalled(threat) is { } hunt)
        {
            // no kill for a long while and nothing close: the zombies left cannot reach the bot, or it them
            // from here; it goes to the nearest
            var to = Vector3.Normalize(Flat(hunt - me));
            var body = character.transform;
            move = new Vector2(Vector3.Dot(to, Flat(body.right)), Vector3.Dot(to, Flat(body.forward)));
            // along a wall in the way
            m_blockedTime = GroundSpeed(character, me) < 0.6f ? m_blockedTime + Time.deltaTime : 0f;
            if (m_blockedTime > 0.3f) Escape(1.5f);
        }
        else if (playing && move == Vector2.Zero && backAwayDistance > 0f && nearest > 12f && Lull() && StandPoint(me) is { } stand && Flat(stand - me).LengthSquared() > 1f)
        {
            // the wave is nearly over: to a wall, back to it, so that the next wave, which rises all round
            // the player, comes from the front only
            var to = Vector3.Normalize(Flat(stand - me));
            var body = character.transform;
            move = new Vector2(Vector3.Dot(to, Flat(body.right)), Vector3.Dot(to, Flat(body.forward)));
        }
        else if (playing && move == Vector2.Zero && (best == null || nearest > 15f) && (goal = NearestPickup(me)) != null)
        {
            // nothing close: go and take what lies about (crate weapons, cash, a pop-up crate)
            var to = Flat(goal.position - me);
            if (to.LengthSquared() > 0.04f)
            {
                to = Vector3.Normalize(to);
                var body = character.transform;
                move = new Vector2(Vector3.Dot(to, Flat(body.right)), Vector3.Dot(to, Flat(body.forward)));
            }
        }
        else if (playing && best == null)
        {
            // a quiet moment: back toward the open middle where the level started, away from walls and corners
            var home = Flat(m_home - me);
            if (home.LengthSquared() > 9f)
            {
                home = Vector3.Normalize(home);
                var body = character.transform;
                move = new Vector2(Vector3.Dot(home, Flat(body.right)), Vector3.Dot(home, Flat(body.forward)));
            }
        }
        m_lastMe = me;
        m_lastMove = move;
        SetKey(frame, Key.W, move.Y > 0.35f, ref m_forward);
        SetKey(frame, Key.S, move.Y < -0.35f, ref m_back);
        SetKey(frame, Key.D, move.X > 0.35f, ref m_strafeRight);
        SetKey(frame, Key.A, move.X < -0.35f, ref m_strafeLeft);

        if (!playing) return;
        var w = character.equippedWeapon;
        // an empty weapon in a fight is reloaded (a weapon fills its magazine on its first frame: wait for that);
        // a half-empty one while no zombie is close
        if (w != null && Time.frameCount > 2 && !character.reloading && !w.IsFull()
            && ((best != null && !w.HasAmmunition()) || (nearest > 12f && w.GetAmmunitionCurrent() * 2 < w.GetAmmunitionTotal())))
            Tap(frame, Key.R);
        var hp = character.playerHealth;
        if (s_trace != null) Trace(character, me, best, bestHealth, nearest, nearCount, closeCount);
        // the attack booster: the grenade when the crosshair is on a bunch of zombies far enough away not to
        // hurt, the double damage for a crowd or a special zombie
        int attack = Prefs.GetInt(ProfileKeys.AttackBoostType);
        if (attack == 1 && best != null && ClusterInSights(eye.position, Flat(eye.forward))) Tap(frame, Key.Alpha1);
        else if (attack == 2 && (nearCount >= 15 || bossNear)) Tap(frame, Key.Alpha1);
        // the defence booster: the heal kit tops up in a quiet moment and saves a life in a fight; the shield
        // also pushes back a crowd that has closed in
        int defence = Prefs.GetInt(ProfileKeys.DefenseBoostType);
        if (hp != null && hp._maxHealth > 0)
        {
            float health = hp.GetCurrentHealth();
            bool quiet = nearest > 12f;
            if (defence == 1 && (health < 0.45f || (quiet && health < 0.8f))) Tap(frame, Key.Alpha2);
            else if (defence == 2 && (health < 0.5f || closeCount >= 3)) Tap(frame, Key.Alpha2);
            else if (defence == 0 && health < 0.5f) Tap(frame, Key.Alpha2);
        }
    }

    /// <summary>Metres from where the level began within which the bot circles while it keeps away from zombies.</summary>
    public float homeRadius = 12f;

    // the zombies seen this frame: x, z, weight (a special zombie counts double), distance
    private readonly Vector4[] m_zombies = new Vector4[512];
    private int m_zombieCount;
    private Vector3 m_kiteDir, m_kiteBest;
    private float m_kiteClock, m_kiteBestCost;
    private int m_kiteNext = -1;
    private readonly RaycastHit[] m_probe = new RaycastHit[32];

    /// <summary>
    /// What the bot sees: the head and body colliders of the level's zombies within the search radius, each
    /// with its zombie (read from the spawner's list, each zombie's parts looked up once); without a spawner,
    /// whatever a sphere query finds.
    /// </summary>
    private int Sight(Vector3 me, LayerMask mask)
    {
        var spawner = ZombieSpawner.instance;
        if (spawner == null) return Physics.OverlapSphereNonAlloc(me, searchRadius, m_hits, mask, QueryTriggerInteraction.Ignore);
        if (!ReferenceEquals(m_partsLevel, spawner)) { m_partsOf.Clear(); m_partsLevel = spawner; }
        int n = 0;
        float reachSq = searchRadius * searchRadius;
        var list = spawner.enemyList;
        for (int z = 0; z < list.Count; z++)
        {
            var health = list[z];
            if (health == null || health.isDead || !health.gameObject.activeInHierarchy) continue;
            if (!m_partsOf.TryGetValue(health, out var parts))
            {
                var found = new List<Collider>();
                foreach (var c in health.GetComponentsInChildren<Collider>(true))
                    if (mask.Contains(c.gameObject.layer) && (c.gameObject.tag == "Head" || c.gameObject.tag == "Enemy")) found.Add(c);
                m_partsOf[health] = parts = found.ToArray();
            }
            foreach (var c in parts)
            {
                if (n == m_hits.Length) return n;
                if (c.isTrigger || !c.enabled || !c.gameObject.activeInHierarchy) continue;
                if (Vector3.DistanceSquared(c.transform.position, me) > reachSq) continue;
                m_hits[n] = c;
                m_hitOwners[n] = health;
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The way to walk, chosen anew five times a second: of sixteen headings, the one whose point three metres
    /// on is furthest from the zombies (each pushing with the inverse square of its distance), with room ahead,
    /// not toward a wall or a corner, a little toward the open middle where the level began, and keeping to the
    /// heading it has unless another is clearly better.
    /// </summary>
    /// <summary>How fast the body really moves over the ground: the motor's own speed reads high while it pushes against a wall.</summary>
    private float GroundSpeed(Character character, Vector3 me)
    {
        var motor = character.movementBehaviour;
        float intended = motor != null ? Flat(motor.velocity).Length() : 1f;
        float dt = Time.deltaTime;
        float moved = dt > 0f ? Flat(me - m_lastMe).Length() / dt : intended;
        return MathF.Min(intended, moved);
    }

    private void Escape(float seconds)
    {
        m_blockedTime = 0f;
        m_escapes++;
        m_blockedSide = -m_blockedSide;
        m_sidestep = seconds;
    }

    private Vector3 KiteDirection(Character character, Vector3 me)
    {
        m_kiteClock -= Time.deltaTime;
        if (m_kiteNext < 0)
        {
            if (m_kiteClock > 0f && m_kiteDir != Vector3.Zero) return m_kiteDir;
            m_kiteNext = 0;
            m_kiteBestCost = float.MaxValue;
            m_kiteBest = Vector3.Zero;
        }
        // a new choice weighs four headings a frame while the last one is kept (all at once when there is none)
        int last = m_kiteDir == Vector3.Zero ? 16 : Math.Min(16, m_kiteNext + 4);
        for (int k = m_kiteNext; k < last; k++)
        {
            float a = k * (MathF.Tau / 16f);
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float room = Room(me, d, 6f);
            float step = MathF.Min(3f, MathF.Max(0f, room - 0.6f));
            var p = me + d * step;
            float cost = 0f;
            for (int i = 0; i < m_zombieCount; i++)
            {
                var z = m_zombies[i];
                if (z.W > 20f) continue;
                float dx = z.X - p.X, dz = z.Y - p.Z;
                cost += z.Z / MathF.Max(0.25f, dx * dx + dz * dz);
            }
            // a wall close ahead leaves nowhere to go next, and the edges of the map are where a crowd corners
            // the bot: it circles the open middle instead
            cost += (6f - room) * 0.03f;
            if (room < 2.5f) cost += 0.5f;
            // nor into a slot between two walls, where the bot gets wedged and the zombies cannot follow
            var across = new Vector3(d.Z, 0f, -d.X);
            float left = Room(p, across, 2f);
            if (left < 2f) // else the wider side is open and no slot
            {
                float right = Room(p, -across, 2f);
                if (MathF.Min(left, right) < 1.5f && MathF.Max(left, right) < 2f) cost += 4f;
            }
            float out_ = MathF.Max(0f, Flat(m_home - p).Length() - homeRadius);
            cost += out_ * out_ * 0.003f;
            if (m_kiteDir != Vector3.Zero) cost -= Vector3.Dot(d, m_kiteDir) * 0.01f;
            if (cost < m_kiteBestCost) { m_kiteBestCost = cost; m_kiteBest = d; }
        }
        m_kiteNext = last;
        if (last < 16) return m_kiteDir;
        m_kiteNext = -1;
        m_kiteClock = 0.2f;
        m_kiteDir = m_kiteBest;
        return m_kiteDir;
    }

    private Vector3? m_standOff;
    private float m_standOffClock, m_blockedShot;

    /// <summary>
    /// Where to shoot a special zombie from when the way to it is walled: of the points 13 to 17 m from it,
    /// the nearest the bot can walk to straight that sees it; null while the shot is clear (after a moment
    /// without one, so a zombie crossing the line does not send it off).
    /// </summary>
    private Vector3? StandOff(Vector3 eye, Vector3 me, Collider target, ZombieHealth health)
    {
        if (health.zombie == null || !health.zombie.isBoss) { m_standOff = null; m_blockedShot = 0f; return null; }
        var at = target.transform.position;
        if (ClearShot(eye, at)) { m_blockedShot = 0f; m_standOff = null; return null; }
        m_blockedShot += Time.deltaTime;
        if (m_blockedShot < 1f) return null;
        m_standOffClock -= Time.deltaTime;
        if (m_standOff is { } kept && m_standOffClock > 0f) return kept;
        m_standOffClock = 1f;
        m_standOff = null;
        float best = float.MaxValue;
        float eyeHeight = eye.Y - me.Y;
        foreach (float r in s_standOffRadii)
            for (int k = 0; k < 24; k++)
            {
                float a = k * (MathF.Tau / 24f);
                var p = new Vector3(at.X + MathF.Sin(a) * r, me.Y, at.Z + MathF.Cos(a) * r);
                if (!Nav.SamplePosition(p, out var hit, 0.5f, NavAreas.AllAreas)) continue;
                p = hit.position;
                float cost = Flat(p - me).Length();
                if (cost >= best || !Nav.LineOfSight(me, p)) continue;
                if (!ClearShot(p + new Vector3(0f, eyeHeight, 0f), at)) continue;
                best = cost;
                m_standOff = p;
            }
        return m_standOff;
    }

    private static readonly float[] s_standOffRadii = { 13f, 15f, 17f };

    /// <summary>Whether a bullet from <paramref name="from"/> reaches the zombie: nothing but zombies in the way.</summary>
    private bool ClearShot(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return true;
        int n = Physics.RaycastNonAlloc(from, d / len, m_probe, len, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        bool clear = true;
        for (int i = 0; i < n; i++)
        {
            var c = m_probe[i].collider;
            m_probe[i] = default;
            if (c == null || !clear) continue;
            var go = c.gameObject;
            if (go.CompareTag("Enemy") || go.CompareTag("Head") || go.CompareTag("Player") || go.CompareTag("Bullet")) continue;
            if (c.GetComponentInParent<Character>() != null || c.GetComponentInParent<ZombieHealth>() != null) continue;
            clear = false;
        }
        return clear;
    }

    /// <summary>Seconds without a kill, with zombies about and none close, after which the bot goes after the nearest.</summary>
    public float huntAfter = 20f;
    private int m_kills = -1;
    private double m_lastKillAt;

    private Vector3? Stalled(float nearest)
    {
        var lm = LevelManager.instance;
        if (lm == null) return null;
        double now = Time.timeAsDouble;
        if (lm.enemyDeath != m_kills) { m_kills = lm.enemyDeath; m_lastKillAt = now; }
        if (now - m_lastKillAt < huntAfter || nearest < backAwayDistance || m_zombieCount == 0) return null;
        var z = m_zombies[0];
        for (int i = 1; i < m_zombieCount; i++)
            if (m_zombies[i].W < z.W) z = m_zombies[i];
        return new Vector3(z.X, 0f, z.Y);
    }

    private Vector3? m_stand;
    private int m_standWave = -1;

    /// <summary>Between waves, or with the last few zombies of a wave left and none of them close.</summary>
    private bool Lull()
    {
        var sp = ZombieSpawner.instance;
        if (sp == null) return false;
        return sp.state == ZombieSpawner.SpawnState.COUNTING || sp.state == ZombieSpawner.SpawnState.ENDWAVE
            || (sp.state == ZombieSpawner.SpawnState.WAITING && m_zombieCount <= 3);
    }

    /// <summary>
    /// Where to await the next wave, chosen once a wave: the nearest point 2.5 m from one of the long walls round
    /// the map with open ground in front (12 m) and to both sides (6 m), so that there is room to give way along
    /// the wall; none: null.
    /// </summary>
    private Vector3? StandPoint(Vector3 me)
    {
        int wave = ZombieSpawner.instance is { } sp ? sp.currentWave : 0;
        if (wave == m_standWave) return m_stand;
        m_standWave = wave;
        m_stand = null;
        float bestDist = float.MaxValue;
        for (int k = 0; k < 16; k++)
        {
            float a = k * (MathF.Tau / 16f);
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // only the long walls that close the map: nothing rises behind them
            float r = Room(me, d, 45f, out var wall);
            if (r >= 45f || r < 3f || wall == null || MathF.Max(wall.bounds.size.X, wall.bounds.size.Z) < 40f) continue;
            var p = me + d * (r - 2.5f);
            var side = new Vector3(d.Z, 0f, -d.X);
            if (Room(p, -d, 12f) < 12f || Room(p, side, 6f) < 6f || Room(p, -side, 6f) < 6f) continue;
            if (r < bestDist) { bestDist = r; m_stand = p; }
        }
        return m_stand;
    }

    /// <summary>Metres free along <paramref name="d"/> at knee height, up to <paramref name="max"/>; zombies and the player do not count.</summary>
    private float Room(Vector3 me, Vector3 d, float max) => Room(me, d, max, out _);

    private float Room(Vector3 me, Vector3 d, float max, out Collider? wall)
    {
        wall = null;
        var from = me + new Vector3(0f, 0.5f, 0f);
        int n = Physics.RaycastNonAlloc(from, d, m_probe, max, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float free = max;
        for (int i = 0; i < n; i++)
        {
            var hit = m_probe[i];
            m_probe[i] = default;
            var c = hit.collider;
            if (c == null || hit.distance >= free) continue;
            var go = c.gameObject;
            if (go.CompareTag("Enemy") || go.CompareTag("Head") || go.CompareTag("Player") || go.CompareTag("Ground")) continue;
            if (c.GetComponentInParent<Character>() != null || c.GetComponentInParent<ZombieHealth>() != null) continue;
            free = hit.distance;
            wall = c;
        }
        return free;
    }

    /// <summary>Whether a grenade thrown now lands among zombies: three or more within 3.5 m of a point 6 to 14 m ahead, none within 4 m of the bot.</summary>
    private bool ClusterInSights(Vector3 eye, Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-4f) return false;
        forward = Vector3.Normalize(forward);
        for (int i = 0; i < m_zombieCount; i++)
            if (m_zombies[i].W < 4f) return false;
        for (float r = 6f; r <= 14f; r += 2f)
        {
            float cx = eye.X + forward.X * r, cz = eye.Z + forward.Z * r;
            int around = 0;
            for (int i = 0; i < m_zombieCount; i++)
            {
                float dx = m_zombies[i].X - cx, dz = m_zombies[i].Y - cz;
                if (dx * dx + dz * dz < 3.5f * 3.5f) around++;
            }
            if (around >= 3) return true;
        }
        return false;
    }

    /// <summary>
    /// The bite interlude: the bot lets go of the trigger, watches the arrow and clicks the stop button when the
    /// arrow should be in the middle of a blue band, never sooner than a person's reaction after it first saw the
    /// arrow turn, and with a person's spread in its timing. True while the interlude holds the bot.
    /// </summary>
    private bool StopTheArrow(InputFrame frame)
    {
        var arrow = ZombieBiteStopArrow.current;
        if (m_biteClickDown)
        {
            frame.buttons.Add(new ButtonEvent(InputDevice.Mouse, (int)MouseButton.Left, false));
            m_biteClickDown = false;
            m_fireHeld = false;
        }
        if (arrow == null || !arrow.isActiveAndEnabled || !arrow.IsSweeping)
        {
            m_bitePressAt = double.NaN;
            return false;
        }
        SetFire(frame, false);
        double now = Time.unscaledTimeAsDouble;
        if (Time.timeScale == 0f) return true;
        if (double.IsNaN(m_bitePressAt))
        {
            // the arrow runs clockwise from the top, angles falling 180 a second
            float speed = 360f / MathF.Max(arrow.sweepSeconds, 0.1f);
            float angle = arrow.Angle;
            if (angle <= 0f) angle = 360f;
            double wait = double.NaN;
            foreach (var (upTo, blue) in BlueBands)
            {
                if (!blue) continue;
                float middle = upTo - BandWidth(upTo) * 0.5f;
                double t = (angle - middle) / speed;
                if (t >= biteReaction + biteTimingError) { wait = t; break; }
            }
            if (double.IsNaN(wait)) wait = 10.0; // no band left: the sweep ends first
            m_bitePressAt = now + wait + (m_biteRandom.NextDouble() * 2.0 - 1.0) * biteTimingError;
        }
        if (now >= m_bitePressAt)
        {
            // a click on the stop button, where a player's pointer would be
            if (arrow.stopButton != null && arrow.stopButton.GetComponent<RectTransform>() is { } rt)
            {
                Span<Vector2> corners = stackalloc Vector2[4];
                rt.GetWorldCorners(corners);
                frame.mousePosition = (corners[0] + corners[2]) * 0.5f;
            }
            frame.buttons.Add(new ButtonEvent(InputDevice.Mouse, (int)MouseButton.Left, true));
            m_biteClickDown = true;
            m_bitePressAt = double.PositiveInfinity;
        }
        return true;
    }

    /// <summary>The arrow's bands, by upper bound, largest first.</summary>
    private static readonly (float upTo, bool blue)[] BlueBands =
    {
        (360f, true), (327f, false), (257f, true), (210f, false), (150f, true), (105f, false), (39f, true),
    };

    private static float BandWidth(float upTo)
    {
        for (int i = 0; i < BlueBands.Length; i++)
            if (BlueBands[i].upTo == upTo) return upTo - (i + 1 < BlueBands.Length ? BlueBands[i + 1].upTo : 0f);
        return 0f;
    }

    // A person notices a new zombie a moment late and first aims a few degrees off it, in some direction. The
    // head and the body of the same zombie are one target.
    private void NoticeTarget(ZombieHealth? zombie)
    {
        if (ReferenceEquals(zombie, m_tracked)) return;
        m_tracked = zombie;
        if (zombie == null) return;
        m_reactionLeft = humanReaction;
        float a = Rng.Range(0f, MathF.Tau);
        m_errorDir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        m_error = humanErrorStart;
    }

    // ---- the fight trace ----

    // HOLDOUT_BOT_TRACE=FILE writes one line a second of play (health, position, zombies near, the target) to
    // FILE, or to stderr for "-": for finding out why the bot loses a level, never part of normal output.
    private static readonly TextWriter? s_trace = OpenTrace(Environment.GetEnvironmentVariable("HOLDOUT_BOT_TRACE"));
    private double m_traceNext;

    private static TextWriter? OpenTrace(string? where)
    {
        if (string.IsNullOrEmpty(where)) return null;
        if (where == "-") return Console.Error;
        try { return new StreamWriter(where, append: true) { AutoFlush = true }; }
        catch (Exception e) { Console.Error.WriteLine($"Holdout: HOLDOUT_BOT_TRACE '{where}' cannot be written: {e.Message}"); return null; }
    }

    private void Trace(Character character, Vector3 me, Collider? best, ZombieHealth? target, float bestDist, int near, int close)
    {
        double now = Time.timeAsDouble;
        if (now < m_traceNext) return;
        m_traceNext = now + 1.0;
        var c = CultureInfo.InvariantCulture;
        var lm = LevelManager.instance;
        var sp = ZombieSpawner.instance;
        var hp = character.playerHealth;
        var w = character.equippedWeapon;
        int within5 = 0, within8 = 0, alive = 0;
        if (sp != null)
            foreach (var h in sp.enemyList)
            {
                if (h == null || !h.gameObject.activeInHierarchy || h.isDead) continue;
                alive++;
                float d = Flat(h.transform.position - me).Length();
                if (d < 5f) within5++;
                if (d < 8f) within8++;
            }
        s_trace!.WriteLine(string.Create(c,
            $"t={now:F0} wave={(sp != null ? sp.currentWave + 1 : 0)} state={(sp != null ? sp.state.ToString() : "-")} hp={(hp != null ? hp._currentHealth : 0)}/{(hp != null ? hp._maxHealth : 0)} pos=({me.X:F1},{me.Z:F1}) alive={alive} near12={near} close3={close} in5={within5} in8={within8} target={(best != null ? bestDist.ToString("F1", c) : "-")} ammo={(w != null && w.HasAmmunition() ? 1 : 0)} reloading={(character.reloading ? 1 : 0)} kills={(lm != null ? lm.enemyDeath : 0)} grenades={Prefs.GetInt(ProfileKeys.GrenadeCount)} heals={Prefs.GetInt(ProfileKeys.HealCount)} move=({m_lastMove.X:F1},{m_lastMove.Y:F1}) escapes={m_escapes} targethp={(target != null ? target._currentHealth : -1f):F0}"));
    }

    /// <summary>Within this many metres the bot walks to a pickup.</summary>
    public float pickupRadius = 35f;

    private Transform? NearestPickup(Vector3 me)
    {
        Transform? nearest = null;
        float bestSq = pickupRadius * pickupRadius;
        foreach (var item in Loot.DropItemBehaviour.Active)
        {
            if (item == null || !item.isActiveAndEnabled) continue;
            // a weapon for an ad only when a video is ready
            if (item.dropType == Loot.DropType.Weapon && (!Economy.RewardedOffer.IsReady || item.adPending)) continue;
            Consider(item.DropTransform);
        }
        foreach (var crate in Loot.AirDrop.Active)
            if (crate != null && crate.PopupAirdrop && crate.landed) Consider(crate.BoxTransform);
        return nearest;

        void Consider(Transform t)
        {
            float d = Flat(t.position - me).LengthSquared();
            if (d < bestSq) { bestSq = d; nearest = t; }
        }
    }

    private static float LookSensitivity(Character c)
    {
        var look = c.cameraWorld != null ? c.cameraWorld.GetComponent<CameraLook>() : null;
        return look != null ? look.sensitivity.X : 1f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private void SetFire(InputFrame frame, bool on)
    {
        if (on == m_fireHeld) return;
        m_fireHeld = on;
        frame.buttons.Add(new ButtonEvent(InputDevice.Mouse, (int)MouseButton.Left, on));
    }

    private static void SetKey(InputFrame frame, Key k, bool on, ref bool state)
    {
        if (on == state) return;
        state = on;
        frame.buttons.Add(new ButtonEvent(InputDevice.Keyboard, (int)k, on));
    }

    private static void Tap(InputFrame frame, Key k)
    {
        frame.buttons.Add(new ButtonEvent(InputDevice.Keyboard, (int)k, true));
        frame.buttons.Add(new ButtonEvent(InputDevice.Keyboard, (int)k, false));
    }
}

/// <summary>How a played level ended.</summary>
public readonly record struct AutoplayResult(int level, string result, int kills, int totalZombie, int headshots, double simulatedSeconds, long frames, double frameMsMedian, double frameMsP99)
{
    /// <summary>The run's own counters (crates, bites, …) in the order their features declared them.</summary>
    public KeyValuePair<string, long>[] extra { get; init; } = Array.Empty<KeyValuePair<string, long>>();

    /// <summary>One JSON line.</summary>
    public string ToJson()
    {
        var c = CultureInfo.InvariantCulture;
        return "{\"level\":" + level.ToString(c) +
               ",\"result\":\"" + result + "\"" +
               ",\"kills\":" + kills.ToString(c) +
               ",\"totalZombie\":" + totalZombie.ToString(c) +
               ",\"headshots\":" + headshots.ToString(c) +
               ",\"simulated_seconds\":" + Math.Round(simulatedSeconds, 3).ToString(c) +
               ",\"frames\":" + frames.ToString(c) +
               ",\"frame_ms_median\":" + Math.Round(frameMsMedian, 4).ToString(c) +
               ",\"frame_ms_p99\":" + Math.Round(frameMsP99, 4).ToString(c) +
               string.Concat(extra.Select(kv => ",\"" + kv.Key + "\":" + kv.Value.ToString(c))) + "}";
    }
}

/// <summary>Plays the loaded level with the bot until the level manager decides it, or the time runs out.</summary>
public static class Autoplay
{
    /// <summary>
    /// Fills an empty booster slot with a booster the profile has, as a player picks them before a level:
    /// the grenade (else the double damage) for attack, the heal kit (else the shield) for defence.
    /// </summary>
    public static void EquipBoosters()
    {
        if (Prefs.GetInt(ProfileKeys.AttackBoostType) == 0)
        {
            if (Prefs.GetInt(ProfileKeys.GrenadeCount) > 0) Prefs.SetInt(ProfileKeys.AttackBoostType, 1);
            else if (Prefs.GetInt(ProfileKeys.DoubleDamageCount) > 0) Prefs.SetInt(ProfileKeys.AttackBoostType, 2);
        }
        if (Prefs.GetInt(ProfileKeys.DefenseBoostType) == 0)
        {
            if (Prefs.GetInt(ProfileKeys.HealCount) > 0) Prefs.SetInt(ProfileKeys.DefenseBoostType, 1);
            else if (Prefs.GetInt(ProfileKeys.ShieldCount) > 0) Prefs.SetInt(ProfileKeys.DefenseBoostType, 2);
        }
    }

    /// <summary>Unscaled seconds the bot has, after the level is decided, to leave its end screen.</summary>
    public const double EndScreenSeconds = 30;

    public const string CashStart = "cash_start", CashEnd = "cash_end";

    public static AutoplayResult PlayLoadedLevel(int level, double maxSeconds, float dt, bool human = false)
    {
        Input.backend = new AutoplayInput { human = human };
        RunStats.Set(CashStart, CashData.Balance);
        RunStats.Declare(CashEnd);
        var times = new List<double>(1 << 16);
        var clock = new Stopwatch();
        double simulated = 0;
        long frames = 0;
        string result = "timeout";
        double? decidedAt = null;
        while (simulated < maxSeconds && !App.quitRequested)
        {
            clock.Restart();
            EngineLoop.Frame(dt);
            times.Add(clock.Elapsed.TotalMilliseconds);
            frames++;
            simulated += dt;
            var lm = LevelManager.instance;
            if (lm == null) continue;
            if (lm.win) result = "won";
            else if (lm.playerHealth != null && lm.playerHealth.isDead) result = "lost";
            else continue;
            // decided: the bot takes the end screen's offer and leaves it, which pays the reward
            decidedAt ??= simulated;
            var rewards = Economy.RewardManager.instance;
            bool paid = rewards == null || (result == "won" ? rewards.winPaid : rewards.losePaid);
            Screens.EndScreenBase? screen = result == "won" ? Screens.GameWinScreen.instance : Screens.GameOverScreen.instance;
            bool left = screen == null || screen.left;
            if ((paid && left) || simulated - decidedAt.Value > EndScreenSeconds) break;
        }
        RunStats.Set(CashEnd, CashData.Balance);
        var m = LevelManager.instance;
        times.Sort();
        double Percentile(double p) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)Math.Floor(p * (times.Count - 1) + 0.5))];
        return new AutoplayResult(level, result,
            m != null ? m.enemyDeath : 0, m != null ? m.totalEnemy : 0, m != null ? m.headShotCount : 0,
            simulated, frames, Percentile(0.5), Percentile(0.99)) { extra = RunStats.All().ToArray() };
    }
}
