using System.Globalization;
using System.Text;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Economy;

/// <summary>
/// Every purchase pays and grants here, and nowhere else. The store keeps each write at once, so a purchase
/// is first written down as one entry (price, balance before, the keys it sets); then the cash is taken and
/// the keys are set; then the entry is cleared. A game stopped between those steps finishes the purchase on
/// its next start (<see cref="Recover"/>): bought and paid, or neither.
/// </summary>
public static class Purchase
{
    /// <summary>
    /// Takes <paramref name="price"/> from the balance and stores <paramref name="grants"/> (key, value), in one
    /// step as far as the profile is concerned. False, with nothing changed, when the balance is short.
    /// </summary>
    public static bool Buy(int price, params (string key, int value)[] grants)
    {
        if (price < 0) return false;
        int before = CashData.Balance;
        if (before < price) return false;
        Prefs.SetString(ProfileKeys.PendingPurchase, Encode(price, before, grants));
        HoldAfter("written");
        if (!CashData.TrySpend(price))
        {
            Prefs.SetString(ProfileKeys.PendingPurchase, "");
            return false;
        }
        HoldAfter("paid");
        foreach (var (key, value) in grants) Prefs.SetInt(key, value);
        Prefs.SetString(ProfileKeys.PendingPurchase, "");
        return true;
    }

    // HOLDOUT_PURCHASE_HOLD=written|paid holds every purchase for a minute after that step and says so on stderr,
    // so that a test can kill the game right there and check that the next start finishes the purchase
    private static readonly string? s_holdAfter = Environment.GetEnvironmentVariable("HOLDOUT_PURCHASE_HOLD");

    private static void HoldAfter(string step)
    {
        if (s_holdAfter != step) return;
        Console.Error.WriteLine($"Holdout: purchase held after '{step}'");
        Thread.Sleep(60_000);
    }

    /// <summary>Finishes a purchase that a stopped game left half done. True when there was one.</summary>
    public static bool Recover()
    {
        string entry = Prefs.GetString(ProfileKeys.PendingPurchase);
        if (entry.Length == 0) return false;
        if (!TryDecode(entry, out int price, out int before, out var grants))
        {
            Log.Warning($"profile: a half-written purchase could not be read and is dropped ('{entry}')");
            Prefs.SetString(ProfileKeys.PendingPurchase, "");
            return true;
        }
        // the cash is either still the balance before, or already paid
        if (CashData.Balance == before) CashData.TrySpend(price);
        foreach (var (key, value) in grants) Prefs.SetInt(key, value);
        Prefs.SetString(ProfileKeys.PendingPurchase, "");
        Log.Info("profile: finished a purchase the last session left half done");
        return true;
    }

    internal static string Encode(int price, int before, (string key, int value)[] grants)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(price.ToString(c)).Append('|').Append(before.ToString(c));
        foreach (var (key, value) in grants) sb.Append('|').Append(key).Append('=').Append(value.ToString(c));
        return sb.ToString();
    }

    internal static bool TryDecode(string entry, out int price, out int before, out List<(string, int)> grants)
    {
        grants = new List<(string, int)>();
        price = before = 0;
        var parts = entry.Split('|');
        var c = CultureInfo.InvariantCulture;
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, c, out price)
            || !int.TryParse(parts[1], NumberStyles.Integer, c, out before) || price < 0) return false;
        for (int i = 2; i < parts.Length; i++)
        {
            int eq = parts[i].LastIndexOf('=');
            if (eq <= 0 || !int.TryParse(parts[i].AsSpan(eq + 1), NumberStyles.Integer, c, out int v)) return false;
            grants.Add((parts[i][..eq], v));
        }
        return true;
    }
}
