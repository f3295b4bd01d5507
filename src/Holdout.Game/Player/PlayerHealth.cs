using System.Collections;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Player;

/// <summary>
/// The player's hit points for one level: the maximum comes from the health upgrade, zombies, bites and
/// blasts take them away, the heal kit and the wave reward give them back, a red alert shows at low
/// health, and the death is handed to the level manager.
/// </summary>
public class PlayerHealth : Behaviour, IZombieTarget, IBlastTarget
{
    /// <summary>Raised after each hit that took health away.</summary>
    public static WorldEvent<PlayerHealth> GotHit;

    /// <summary>Raised with the health a heal kit or the wave reward gave back.</summary>
    public static WorldEvent<int> Healed;

    /// <summary>Raised once when the player's health runs out.</summary>
    public static WorldEvent<PlayerHealth> Died;

    public int _maxHealth;
    public int _currentHealth;
    public bool isDead;
    bool IZombieTarget.IsDead => isDead;
    /// <summary>The low-health alert effect.</summary>
    public GameObject? dangerousFx;
    /// <summary>The camera socket the alert hangs on.</summary>
    public Transform? socketCamera;
    public List<GameObject> alerts = new();
    public Vector3 offsetRotation;
    public Vector3 offset;

    protected override void Start() => InitVariables();

    public void InitVariables()
    {
        _maxHealth = _currentHealth = 100 + 20 * Prefs.GetInt(ProfileKeys.PlayerMaxHealthLevel);
        CheckHealth();
        UpdateBar(false);
        isDead = false;
    }

    public void TakeDamage(int damage)
    {
        if (_currentHealth <= 0) return;
        if (GameSettings.VibrationOn) Input.Vibrate(100);
        GetComponent<Character>()?.PlayGrunt();
        Lose(damage);
    }

    /// <summary>A blast takes a tenth of what is left, rounded down.</summary>
    public void TakeDamageExplosion()
    {
        if (_currentHealth <= 0) return;
        Lose((int)(_currentHealth * 0.1f));
    }

    /// <summary>A lost bite takes a tenth of what is left, rounded to the nearest (halves to even).</summary>
    public void TakeDamageBite()
    {
        if (_currentHealth <= 0) return;
        Lose((int)Math.Round(_currentHealth * 0.1, MidpointRounding.ToEven));
    }

    private void Lose(int amount)
    {
        _currentHealth -= amount;
        CheckHealth();
        GotHit.Raise(this);
        UpdateBar(false);
    }

    /// <summary>The heal kit: a fifth of the maximum, rounded to the nearest (halves to even).</summary>
    public void Heal()
    {
        // before the level has set the health up there is nothing to heal (and 0 of 0 must not count as a death)
        if (_maxHealth <= 0) return;
        int amount = (int)Math.Round(_maxHealth * 0.2, MidpointRounding.ToEven);
        _currentHealth += amount;
        CheckHealth();
        UpdateBar(true);
        Healed.Raise(amount);
    }

    /// <summary>The end-of-wave reward: back to full health.</summary>
    public void HealReward()
    {
        int before = _currentHealth;
        _currentHealth = _maxHealth;
        CheckHealth();
        UpdateBar(true);
        Healed.Raise(_maxHealth - before);
    }

    public void SetHealthTo(int value)
    {
        _currentHealth = value;
        CheckHealth();
    }

    /// <summary>Current health as a fraction of the maximum.</summary>
    public float GetCurrentHealth() => _maxHealth > 0 ? _currentHealth / (float)_maxHealth : 0f;

    private void UpdateBar(bool heal)
    {
        var bar = GetPlayerHealth.instance;
        if (bar == null) return;
        if (heal) bar.UpdateHealthBarHeal(_currentHealth, _maxHealth);
        else bar.UpdateHealthBar(_currentHealth, _maxHealth);
    }

    private void CheckHealth()
    {
        if (_currentHealth <= 0)
        {
            _currentHealth = 0;
            Die();
        }
        if (_currentHealth >= _maxHealth) _currentHealth = _maxHealth;
        float fraction = GetCurrentHealth();
        if (fraction <= 0.3f && alerts.Count == 0 && !isDead)
        {
            if (dangerousFx != null && socketCamera != null)
            {
                var rot = socketCamera.rotation * MathX.Euler(offsetRotation);
                alerts.Add(EngineObject.Instantiate(dangerousFx, socketCamera.position + offset, rot, socketCamera));
            }
        }
        else if (fraction > 0.3f && alerts.Count > 0)
        {
            EngineObject.Destroy(alerts[0]);
            alerts.Clear();
        }
    }

    private void Die()
    {
        // a death is handed over once, however many hits arrive in the same frame
        if (isDead) return;
        isDead = true;
        for (int i = 0; i < alerts.Count; i++) EngineObject.Destroy(alerts[i]);
        alerts.Clear();
        Died.Raise(this);
    }
}

/// <summary>The shield booster's effect: half a second after use it pushes back every zombie whose head is within 5 units.</summary>
public class PlayerShield : Behaviour
{
    public const float Radius = 5f;
    private readonly WaitSeconds delay = new(0.5f);
    [NonSerialized] private Transform? m_transform;
    private readonly Collider[] m_hits = new Collider[128];

    public Transform PlayerTransform => m_transform ??= transform;

    public void KnockBackEnemy() => StartRoutine(KnockBack());

    private IEnumerator KnockBack()
    {
        yield return delay;
        int n = Physics.OverlapSphereNonAlloc(PlayerTransform.position, Radius, m_hits, Physics.AllLayers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = m_hits[i];
            m_hits[i] = null!;
            if (c == null || c.gameObject.tag != "Head") continue;
            var zombie = c.GetComponentInParent<Zombie>();
            if (zombie != null) zombie.KnockBack();
        }
    }
}

/// <summary>The heads-up health bar: the fill follows the player's health in fixed steps, the text reads "current/maximum".</summary>
public class GetPlayerHealth : Behaviour
{
    private static WorldStatic<GetPlayerHealth> s_instance;
    public static GetPlayerHealth? instance => s_instance.Value;

    public Image? image;
    public Text? text;
    public float target;
    [NonSerialized] private FillSteps? m_steps;

    private FillSteps Steps => m_steps ??= new FillSteps();

    protected override void Awake()
    {
        s_instance.Claim(this);
    }

    public void UpdateHealthBar(float current, float maximum)
    {
        float f = maximum > 0 ? current / maximum : 0f;
        target = f;
        Steps.Start(image, target, f, raise: false);
        SetText(current, maximum);
    }

    public void UpdateHealthBarHeal(float current, float maximum)
    {
        float f = maximum > 0 ? current / maximum : 0f;
        target = f;
        Steps.Start(image, target, f, raise: true);
        SetText(current, maximum);
    }

    protected override void Update() => m_steps?.Tick(image, target);

    protected override void OnDisable() => m_steps?.Clear();

    private void SetText(float current, float maximum)
    {
        if (text != null) text.text = TextCache.Join((int)current, "/", (int)maximum);
    }
}

/// <summary>
/// Moves a bar's fill toward a target in steps of 2 × fraction × the physics step length, one step every
/// physics-step length of game time. Each change of health starts a mover of its own and the movers run side
/// by side (two quick hits move the bar twice as fast); a mover stops when the fill reaches the target, which
/// it snaps to once within a step of it. Kept as plain records, so a hit costs no allocation.
/// </summary>
public sealed class FillSteps
{
    private struct Mover
    {
        public float step;
        public bool raise;
        public double until;
        public int frame;
    }

    private readonly List<Mover> m_movers = new(4);

    public int running => m_movers.Count;

    public void Clear() => m_movers.Clear();

    /// <summary>Starts a mover: the first step is taken at once.</summary>
    public void Start(Image? image, float target, float fraction, bool raise)
    {
        if (image == null) return;
        float step = Time.fixedDeltaTime * fraction * 2f;
        // a step of zero (the bar going to empty) still has to arrive
        if (step <= 0f) { image.fillAmount = target; return; }
        var m = new Mover { step = step, raise = raise };
        if (StepOnce(image, target, ref m)) m_movers.Add(m);
    }

    /// <summary>Resumes the movers whose wait is over (once per frame).</summary>
    public void Tick(Image? image, float target)
    {
        double now = Time.timeAsDouble;
        int frame = Time.frameCount;
        for (int i = 0; i < m_movers.Count; i++)
        {
            var m = m_movers[i];
            if (frame <= m.frame || now < m.until - 1e-9) continue;
            if (image != null)
            {
                if (m.raise ? image.fillAmount >= target - m.step : image.fillAmount <= target + m.step) image.fillAmount = target;
            }
            if (image != null && StepOnce(image, target, ref m)) m_movers[i] = m;
            else m_movers.RemoveAt(i--);
        }
    }

    /// <summary>One step if the fill is not there yet; false when this mover is done.</summary>
    private static bool StepOnce(Image image, float target, ref Mover m)
    {
        if (m.raise ? !(image.fillAmount < target) : !(image.fillAmount > target)) return false;
        image.fillAmount += m.raise ? m.step : -m.step;
        m.until = Time.timeAsDouble + Time.fixedDeltaTime;
        m.frame = Time.frameCount;
        return true;
    }
}

/// <summary>A bar that moves down toward current ÷ maximum (note the argument order).</summary>
public class Healthbar : Behaviour
{
    public Image? image;
    public float target = 1f;
    [NonSerialized] private FillSteps? m_steps;

    public void UpdateHealthBar(float maximum, float current)
    {
        float f = maximum > 0 ? current / maximum : 0f;
        target = f;
        (m_steps ??= new FillSteps()).Start(image, target, f, raise: false);
    }

    protected override void Update() => m_steps?.Tick(image, target);

    protected override void OnDisable() => m_steps?.Clear();
}

/// <summary>A slider showing a health value.</summary>
public class PlayerHealthbar : Behaviour
{
    public Slider? slider;

    public void UpdateHealthBar(float current)
    {
        if (slider != null) slider.value = current;
    }
}

/// <summary>The red flash when the player is hit: full alpha when shown, faded out over half a second, then hidden.</summary>
public class PlayerHitBleed : Behaviour
{
    public Image? image;
    /// <summary>Further parts of the same overlay (the other screen edges), faded along with it.</summary>
    public Image[] edges = Array.Empty<Image>();
    public float fadeSeconds = 0.5f;
    // timed here rather than by a tween: the flash comes with every hit
    [NonSerialized] private float m_elapsed;
    [NonSerialized] private bool m_fading;

    protected override void OnEnable()
    {
        if (image == null) return;
        m_elapsed = 0f;
        m_fading = true;
        SetAlpha(1f);
    }

    protected override void LateUpdate()
    {
        if (!m_fading) return;
        m_elapsed += Time.deltaTime;
        float p = fadeSeconds > 0f ? Math.Min(1f, m_elapsed / fadeSeconds) : 1f;
        SetAlpha(1f - Easing.Evaluate(Tweening.defaultEase, p));
        if (p < 1f) return;
        m_fading = false;
        gameObject.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        if (image != null) image.color = image.color.WithAlpha(a);
        for (int i = 0; i < edges.Length; i++)
            if (edges[i] != null) edges[i].color = edges[i].color.WithAlpha(a);
    }
}
