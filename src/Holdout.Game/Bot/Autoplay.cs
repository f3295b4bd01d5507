using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Enemies;
using Holdout.Game.Levels;
using Holdout.Game.Player;

using Holdout.Game.Frame;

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
    /// <summary>Closer than this the bot backs away.</summary>
    public float backAwayDistance = 8f;
    /// <summary>Share of the aim error corrected per frame.</summary>
    public float aimGain = 0.6f;
    public float maxTurnPerFrame = 12f;
    /// <summary>Drift sideways every few seconds while zombies are near.</summary>
    public bool strafe = true;

    private readonly IInputBackend? m_inner;
    private readonly Collider[] m_hits = new Collider[2048];
    private bool m_fireHeld, m_forward, m_back, m_strafeLeft, m_strafeRight;
    private float m_blockedTime, m_sidestep;
    private int m_blockedSide = 1;
    private Vector3 m_home;
    private Character? m_homeOf;
    private float m_strafeClock;
    private int m_strafeSide = 1;

    public AutoplayInput(IInputBackend? inner = null) { m_inner = inner; }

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
        var character = Player.Weapons.Kit.GameModeService.Current.GetPlayerCharacter() as Character;
        if (character == null || character.cameraWorld == null)
        {
            SetFire(frame, false);
            return;
        }
        var lm = LevelManager.instance;
        bool playing = !(lm != null && (lm.isPause || lm.win)) && !(character.playerHealth != null && character.playerHealth.isDead);
        var eye = character.cameraWorld.transform;
        var me = character.transform.position;
        if (!ReferenceEquals(m_homeOf, character)) { m_homeOf = character; m_home = me; }

        Collider? best = null;
        float bestDist = float.MaxValue;
        int nearCount = 0, closeCount = 0;
        Vector3 threat = Vector3.Zero;
        if (playing)
        {
            int n = Physics.OverlapSphereNonAlloc(me, searchRadius, m_hits, character.targetLayerMask, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = m_hits[i];
                m_hits[i] = null!;
                if (c == null || !c.gameObject.activeInHierarchy) continue;
                string tag = c.gameObject.tag;
                if (tag != "Head" && tag != "Enemy") continue;
                var health = c.GetComponentInParent<ZombieHealth>();
                if (health == null || health.isDead) continue;
                var p = c.transform.position;
                float d = Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(me.X, 0, me.Z));
                // each body counts once: the head stands for the zombie
                bool head = tag == "Head";
                if (head)
                {
                    if (d < 12f) nearCount++;
                    if (d < 3f) closeCount++;
                    // the closer a zombie, the harder it pushes
                    if (d < backAwayDistance && d > 0.01f) threat += new Vector3(p.X - me.X, 0, p.Z - me.Z) / (d * d);
                }
                // heads are preferred: a head within a metre of the nearest body wins
                float score = head ? d - 1f : d;
                if (score < bestDist) { bestDist = score; best = c; }
            }
        }
        target = best;

        Vector2 look = Vector2.Zero;
        if (best != null)
        {
            var aimPoint = best.transform.position;
            var to = aimPoint - eye.position;
            var fwd = eye.forward;
            float yawError = MathX.SignedAngle(Flat(fwd), Flat(to), MathX.Up);
            float pitchNow = MathF.Asin(MathX.Clamp(fwd.Y, -1f, 1f)) * (180f / MathF.PI);
            float pitchWanted = MathF.Asin(MathX.Clamp(MathX.Normalized(to).Y, -1f, 1f)) * (180f / MathF.PI);
            float pitchError = pitchWanted - pitchNow;
            float sensitivity = Prefs.GetFloat(ProfileKeys.Sensitivity);
            float perPixel = (sensitivity != 0f ? sensitivity : 1f) * LookSensitivity(character);
            if (perPixel > 0f)
            {
                float turnX = MathX.Clamp(yawError * aimGain, -maxTurnPerFrame, maxTurnPerFrame);
                float turnY = MathX.Clamp(pitchError * aimGain, -maxTurnPerFrame, maxTurnPerFrame);
                // pixels; kept under the flick threshold so the turn stays linear
                look = new Vector2(MathX.Clamp(turnX / perPixel, -149f, 149f), MathX.Clamp(turnY / perPixel, -149f, 149f));
            }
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

        SetFire(frame, best != null);

        // keep some room: walk away from the zombies that come close (sideways along a wall that stops the
        // retreat), and drift sideways now and then
        Vector2 move = Vector2.Zero;
        if (playing && threat != Vector3.Zero)
        {
            var away = -Vector3.Normalize(threat);
            // and back toward where the level started, before a corner closes in
            var home = Flat(m_home - me);
            float fromHome = home.Length();
            if (fromHome > 1f) away = Vector3.Normalize(away + home / fromHome * MathX.Clamp01(fromHome / 25f) * 1.2f);
            var body = character.transform;
            var f = Flat(body.forward);
            var r = Flat(body.right);
            move = new Vector2(Vector3.Dot(away, r), Vector3.Dot(away, f));
            var motor = character.movementBehaviour;
            float speed = motor != null ? Flat(motor.velocity).Length() : 1f;
            m_blockedTime = speed < 0.6f ? m_blockedTime + Time.deltaTime : 0f;
            if (m_blockedTime > 0.3f) { m_blockedTime = 0f; m_blockedSide = -m_blockedSide; m_sidestep = 0.8f; }
        }
        if (toGoal && move == Vector2.Zero)
        {
            move = new Vector2(0f, m_goalForward ? 1f : 0f);
        }
        else if (m_sidestep > 0f)
        {
            m_sidestep -= Time.deltaTime;
            move = new Vector2(m_blockedSide, move.Y * 0.3f);
        }
        else if (strafe && playing && best != null && bestDist < 7f && move == Vector2.Zero)
        {
            m_strafeClock += Time.deltaTime;
            if (m_strafeClock > 2.5f) { m_strafeClock = 0f; m_strafeSide = -m_strafeSide; }
            move = new Vector2(m_strafeSide, 0);
        }
        SetKey(frame, Key.W, move.Y > 0.35f, ref m_forward);
        SetKey(frame, Key.S, move.Y < -0.35f, ref m_back);
        SetKey(frame, Key.D, move.X > 0.35f, ref m_strafeRight);
        SetKey(frame, Key.A, move.X < -0.35f, ref m_strafeLeft);

        if (!playing) return;
        var w = character.equippedWeapon;
        // an empty weapon in a fight is reloaded (a weapon fills its magazine on its first frame: wait for that)
        if (w != null && best != null && Time.frameCount > 2 && !w.HasAmmunition() && !character.reloading) Tap(frame, Key.R);
        if (nearCount >= 3) Tap(frame, Key.Alpha1);
        var hp = character.playerHealth;
        // the heal kit waits for a real need; the shield also clears a crowd at close range
        bool shield = Prefs.GetInt(ProfileKeys.DefenseBoostType) == 2;
        if (hp != null && hp._maxHealth > 0 && (hp.GetCurrentHealth() < 0.5f || (shield && closeCount >= 2))) Tap(frame, Key.Alpha2);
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

    public static AutoplayResult PlayLoadedLevel(int level, double maxSeconds, float dt)
    {
        Input.backend = new AutoplayInput();
        var times = new List<double>(1 << 16);
        var clock = new Stopwatch();
        double simulated = 0;
        long frames = 0;
        string result = "timeout";
        while (simulated < maxSeconds && !App.quitRequested)
        {
            clock.Restart();
            EngineLoop.Frame(dt);
            times.Add(clock.Elapsed.TotalMilliseconds);
            frames++;
            simulated += dt;
            var lm = LevelManager.instance;
            if (lm == null) continue;
            if (lm.win) { result = "won"; break; }
            if (lm.playerHealth != null && lm.playerHealth.isDead) { result = "lost"; break; }
        }
        var m = LevelManager.instance;
        times.Sort();
        double Percentile(double p) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)Math.Floor(p * (times.Count - 1) + 0.5))];
        return new AutoplayResult(level, result,
            m != null ? m.enemyDeath : 0, m != null ? m.totalEnemy : 0, m != null ? m.headShotCount : 0,
            simulated, frames, Percentile(0.5), Percentile(0.99)) { extra = RunStats.All().ToArray() };
    }
}
