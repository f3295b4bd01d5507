using Holdout.Engine.Core;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Allies;

/// <summary>
/// The allied soldier's 200 hit points, shown on the bar over its head. At 0 the soldier and its bar vanish and
/// the zombies that chased it turn back to the player.
/// </summary>
public class AIHealth : Behaviour, IZombieTarget
{
    public const int MaxHealth = 200;

    /// <summary>Raised when a soldier falls.</summary>
    public static WorldEvent<AIHealth> Died;

    [NonSerialized] public int _maxHealth = MaxHealth;
    [NonSerialized] public int _currentHealth = MaxHealth;
    [NonSerialized] public bool isDead;
    public EnemyHealthbarNew? NewHealthBar;
    public System.Numerics.Vector3 offsetRotation, offset;
    [NonSerialized] private bool m_started;

    bool IZombieTarget.IsDead => isDead;

    protected override void Start() => InitVariables();

    public void InitVariables()
    {
        if (m_started) return;
        m_started = true;
        NewHealthBar?.OnInit();
        _maxHealth = _currentHealth = MaxHealth;
        CheckHealth();
        isDead = false;
    }

    public virtual void TakeDamage(int damage)
    {
        if (isDead) return;
        InitVariables();
        if (_currentHealth < 0) return;
        _currentHealth -= damage;
        CheckHealth();
    }

    /// <summary>A bite: 35 % of the current health, to the nearest point.</summary>
    public void TakeDamageBite()
    {
        if (isDead) return;
        InitVariables();
        _currentHealth -= (int)MathF.Round(_currentHealth * 0.35f, MidpointRounding.ToEven);
        CheckHealth();
    }

    /// <summary>Heals 30 % of the maximum, to the nearest point.</summary>
    public void Heal()
    {
        if (isDead) return;
        InitVariables();
        _currentHealth += (int)MathF.Round(_maxHealth * 0.3f, MidpointRounding.ToEven);
        CheckHealth();
    }

    public void SetHealthTo(int health)
    {
        if (isDead) return;
        InitVariables();
        _currentHealth = health;
        CheckHealth();
    }

    /// <summary>The share of health left, 0 to 1.</summary>
    public float GetCurrentHealth() => _maxHealth > 0 ? (float)_currentHealth / _maxHealth : 0f;

    private void CheckHealth()
    {
        NewHealthBar?.UpdateHealthbar(_currentHealth, _maxHealth);
        if (_currentHealth <= 0)
        {
            _currentHealth = 0;
            NewHealthBar?.UpdateHealthbar(0, _maxHealth);
            Die();
        }
        else if (_currentHealth >= _maxHealth)
        {
            _currentHealth = _maxHealth;
            NewHealthBar?.UpdateHealthbar(_maxHealth, _maxHealth);
        }
    }

    private void Die()
    {
        if (isDead) return;
        isDead = true;
        if (NewHealthBar != null) NewHealthBar.gameObject.SetActive(false);
        Died.Raise(this);
        gameObject.SetActive(false);
    }
}
