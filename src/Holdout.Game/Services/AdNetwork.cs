using Holdout.Engine.Core;

namespace Holdout.Game.Services;

/// <summary>The four kinds of advertisement.</summary>
public enum AdKind { Rewarded, Interstitial, Banner, AppOpen }

/// <summary>Where advertisements come from: the game's own promotions, ones that finish at once, or none at all.</summary>
public enum AdProvider { House, Instant, None }

/// <summary>
/// The advertisement service one side of the ads talks to. It loads, tells whether an advertisement is ready,
/// shows it and reports back (loaded, load failed, closed with or without being watched to the end). Reports
/// come on the main thread.
///
/// House: a load takes a short random time (<see cref="loadSeconds"/>) and fails now and then
/// (<see cref="failChance"/>), so the reload and retry paths run; showing opens a <see cref="HouseAdCard"/>.
/// Instant: every load is ready at once, and a shown advertisement closes, watched to the end, at once.
/// None: every load fails.
/// </summary>
public sealed class AdNetwork
{
    private struct Slot
    {
        public bool loading, ready, willFail;
        public double readyAt;
    }

    private readonly Slot[] m_slots = new Slot[4];
    private readonly Random m_random;

    public AdProvider provider { get; }
    /// <summary>Shortest and longest time a house load takes, in real seconds.</summary>
    public (float min, float max) loadSeconds = (0.3f, 1.5f);
    /// <summary>Share of house loads that fail.</summary>
    public double failChance = 0.15;
    /// <summary>The card a house advertisement is shown on (made on first use).</summary>
    public HouseAdCard? card;

    public event Action<AdKind>? loadStarted;
    public event Action<AdKind>? loaded;
    public event Action<AdKind>? loadFailed;
    /// <summary>The advertisement was closed; true when it was watched to the end.</summary>
    public event Action<AdKind, bool>? closed;
    public event Action<AdKind>? showFailed;

    public AdNetwork(AdProvider provider, int seed)
    {
        this.provider = provider;
        m_random = new Random(seed);
    }

    public bool IsReady(AdKind kind) => m_slots[(int)kind].ready;
    public bool IsLoading(AdKind kind) => m_slots[(int)kind].loading;

    /// <summary>Starts loading one advertisement of the kind, unless one is loaded or loading.</summary>
    public void Load(AdKind kind)
    {
        ref var s = ref m_slots[(int)kind];
        if (s.ready || s.loading) return;
        loadStarted?.Invoke(kind);
        switch (provider)
        {
            case AdProvider.Instant:
                s.ready = true;
                loaded?.Invoke(kind);
                return;
            case AdProvider.None:
                // reported on the next tick, as a service would
                s.loading = true; s.willFail = true; s.readyAt = Time.unscaledTimeAsDouble;
                return;
            default:
                s.loading = true;
                s.willFail = m_random.NextDouble() < failChance;
                s.readyAt = Time.unscaledTimeAsDouble + loadSeconds.min + m_random.NextDouble() * (loadSeconds.max - loadSeconds.min);
                return;
        }
    }

    /// <summary>Shows the loaded advertisement of the kind (not the banner). False when none is loaded.</summary>
    public bool Show(AdKind kind, string placement)
    {
        ref var s = ref m_slots[(int)kind];
        if (!s.ready) return false;
        if (provider == AdProvider.House)
        {
            if (card == null) card = HouseAdCard.Create();
            // another advertisement is up: this one stays loaded for the next request
            if (card.isOpen) return false;
        }
        s.ready = false;
        if (provider == AdProvider.Instant)
        {
            closed?.Invoke(kind, true);
            return true;
        }
        if (!card!.Open(kind, placement, completed => closed?.Invoke(kind, completed)))
        {
            showFailed?.Invoke(kind);
            return false;
        }
        return true;
    }

    /// <summary>Finishes the loads whose time has come (once a frame).</summary>
    public void Tick()
    {
        double now = Time.unscaledTimeAsDouble;
        for (int k = 0; k < m_slots.Length; k++)
        {
            ref var s = ref m_slots[k];
            if (!s.loading || now < s.readyAt) continue;
            s.loading = false;
            if (s.willFail) loadFailed?.Invoke((AdKind)k);
            else
            {
                s.ready = true;
                loaded?.Invoke((AdKind)k);
            }
        }
    }
}
