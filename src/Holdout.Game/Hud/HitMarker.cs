using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Player;

namespace Holdout.Game.Hud;

/// <summary>Counts the damage numbers shown in this world: one per hit a zombie takes.</summary>
public sealed class HitSignals
{
    public static HitSignals Current => World.Current.GetService<HitSignals>();
    public int hits;
}

/// <summary>
/// On a damage number: each time one is shown, a hit is counted, on its first frame out (copies made up front
/// for the pool are switched off again at once and count nothing).
/// </summary>
public sealed class HitNotifier : Behaviour
{
    [NonSerialized] private bool m_pending;

    protected override void OnEnable() => m_pending = true;

    protected override void Update()
    {
        if (!m_pending) return;
        m_pending = false;
        HitSignals.Current.hits++;
    }
}

/// <summary>
/// The small cross round the crosshair that confirms a hit: shown briefly when a zombie takes damage shortly
/// after the player's own shot (hits from allies and blasts long after a shot show nothing).
/// </summary>
public sealed class HitMarker : Behaviour
{
    public Character? character;
    public GameObject? marker;
    /// <summary>How long the cross stays, in seconds.</summary>
    public float showTime = 0.15f;
    /// <summary>How long after a shot a hit still counts as the player's.</summary>
    public float shotWindow = 0.3f;

    [NonSerialized] private int m_hits, m_shots = -1;
    [NonSerialized] private float m_lastShot = float.NegativeInfinity, m_hideAt;

    public bool isShowing => marker != null && marker.activeSelf;

    protected override void Start()
    {
        m_hits = HitSignals.Current.hits;
        if (marker != null) marker.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var muzzle = character != null ? character.equipedWeaponMuzzle : null;
        if (muzzle != null)
        {
            if (m_shots >= 0 && muzzle.shotsFired != m_shots) m_lastShot = Time.time;
            m_shots = muzzle.shotsFired;
        }
        int hits = HitSignals.Current.hits;
        if (hits != m_hits)
        {
            m_hits = hits;
            if (Time.time - m_lastShot <= shotWindow)
            {
                m_hideAt = Time.time + showTime;
                if (marker != null && !marker.activeSelf) marker.SetActive(true);
            }
        }
        if (marker != null && marker.activeSelf && Time.time >= m_hideAt) marker.SetActive(false);
    }

    /// <summary>Four short diagonal ticks round the crosshair, under <paramref name="parent"/>, with the marker that drives them.</summary>
    public static HitMarker Build(GameObject parent, Character character)
    {
        var root = parent.CreateChild("HitMarker");
        root.layer = Layers.UI;
        root.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var cross = root.CreateChild("Cross");
        cross.layer = Layers.UI;
        cross.AddComponent<RectTransform>().Stretch();
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? 1f : -1f, sy = i < 2 ? 1f : -1f;
            var tick = cross.CreateChild("Tick" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            tick.layer = Layers.UI;
            tick.transform.localRotation = MathX.Euler(0f, 0f, sx * sy * 45f);
            tick.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(sx * 22f, sy * 22f), new Vector2(16, 4));
            var img = tick.AddComponent<Image>();
            img.color = new Color(1f, 1f, 1f, 0.95f);
            img.raycastTarget = false;
        }
        var marker = root.AddComponent<HitMarker>();
        marker.character = character;
        marker.marker = cross;
        return marker;
    }
}
