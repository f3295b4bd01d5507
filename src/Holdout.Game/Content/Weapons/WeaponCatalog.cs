using Holdout.Engine.Audio.Synth;
using Holdout.Game.Levels;
using Holdout.Game.Frame;
using Holdout.Game.Content.Audio;

namespace Holdout.Game.Content.Weapons;

/// <summary>One weapon's values as written in <c>weapons.json</c>.</summary>
public sealed class WeaponRecord
{
    [DataRange(0, WeaponCatalog.WeaponCount - 1)] public int id = -1;
    public string name = "";
    /// <summary>Which silhouette to build (see <see cref="WeaponCatalog.Models"/>).</summary>
    public string model = "";
    [DataRange(1, 100_000)] public int damage;
    [DataRange(1, 3000)] public int roundsPerMinute;
    /// <summary>How far shots stray, in degrees.</summary>
    [DataRange(0, 10, Unit = "degrees")] public float spread = 0.25f;
    /// <summary>Bullets one shot fires (a shotgun's pellets).</summary>
    [DataRange(1, 32)] public int shotCount = 1;
    [DataRange(1, 1000)] public int magazine;
    /// <summary>Times the walking speed while the weapon is held.</summary>
    [DataRange(0.1, 3)] public float movementSpeed = 1f;
    /// <summary>"pistol", "rifle", "shell" or "none".</summary>
    public string casing = "none";
    /// <summary>A clip of the sound library.</summary>
    public string fireSound = "";
    public bool automatic = true;
    public bool boltAction;
    public bool cycledReload;
    public bool canReloadWhenFull = true;
    public bool canReloadAimed = true;
    public bool automaticReloadOnEmpty = true;
    [DataRange(0, 10, Unit = "seconds")] public float automaticReloadOnEmptyDelay = 0.25f;
}

/// <summary>What a blast does to an ordinary zombie and to a special one.</summary>
public sealed class ExplosiveRecord
{
    [DataRange(1, 1_000_000)] public float damage;
    [DataRange(1, 1_000_000)] public float specialDamage;
}

/// <summary>The blasts of the game, as written in <c>weapons.json</c>.</summary>
public sealed class ExplosiveRecords
{
    public ExplosiveRecord grenade = new() { damage = 500, specialDamage = 2500 };
    public ExplosiveRecord barrel = new() { damage = 300, specialDamage = 2500 };
    public ExplosiveRecord c4 = new() { damage = 500, specialDamage = 2500 };
}

/// <summary>
/// The weapons by id, read from <c>weapons.json</c> and checked: ids 0 to 10 each once and in order, and
/// values a weapon can fire with. A broken file stops the load naming the file, the field and the rule.
/// </summary>
public sealed class WeaponCatalog
{
    public const string FileName = "weapons.json";
    public const int WeaponCount = 11;
    public static readonly string[] Models = { "pistol", "smg", "rifle", "shotgun", "battle", "lmg", "heavy", "sniper", "autoshot", "minigun", "plasma" };
    public static readonly string[] Casings = { "pistol", "rifle", "shell", "none" };
    /// <summary>The shot sounds of the sound library a weapon may name.</summary>
    public static readonly string[] FireSounds =
    {
        Sounds.GunPistol, Sounds.GunRevolver, Sounds.GunSmg, Sounds.GunRifle, Sounds.GunShotgun, Sounds.GunSniper,
        Sounds.GunMachineGun, Sounds.GunLauncher,
    };

    private sealed class FileShape
    {
        [DataCount(WeaponCount, WeaponCount)] public List<WeaponRecord> weapons = new();
        public ExplosiveRecords explosives = new();
    }

    public IReadOnlyList<WeaponRecord> Weapons { get; }

    /// <summary>The damages of the grenade, the explosive barrels and the C4 charges.</summary>
    public ExplosiveRecords Explosives { get; }

    private WeaponCatalog(IReadOnlyList<WeaponRecord> weapons, ExplosiveRecords explosives)
    {
        Weapons = weapons;
        Explosives = explosives;
    }

    public WeaponRecord this[int id] => Weapons[id];

    private static readonly Lazy<WeaponCatalog> shipped = new(() => Load(DataFile.DefaultDirectory));

    /// <summary>The data shipped next to the game, loaded once.</summary>
    public static WeaponCatalog Shipped => shipped.Value;

    public static WeaponCatalog Load(string directory) => Parse(FileName, DataFile.ReadText(directory, FileName));

    /// <summary>Parses and checks the text of a weapons file; <paramref name="file"/> names it in errors.</summary>
    public static WeaponCatalog Parse(string file, string json)
    {
        var shape = DataFile.Parse<FileShape>(file, json);
        var list = shape.weapons ?? throw new DataFileException(file, "weapons", "is required");
        if (list.Count != WeaponCount)
            throw new DataFileException(file, "weapons", $"must list {WeaponCount} weapons (ids 0 to {WeaponCount - 1}), found {list.Count}");
        for (int i = 0; i < list.Count; i++) Check(file, i, list[i]);
        var blasts = shape.explosives ?? throw new DataFileException(file, "explosives", "must be an object, not null");
        CheckBlast(file, "grenade", blasts.grenade);
        CheckBlast(file, "barrel", blasts.barrel);
        CheckBlast(file, "c4", blasts.c4);
        DataRanges.Check(new DataCheck(file), shape);
        return new WeaponCatalog(list, blasts);
    }

    private static void CheckBlast(string file, string name, ExplosiveRecord? b)
    {
        string at = $"explosives.{name}";
        if (b is null) throw new DataFileException(file, at, "must be an object, not null");
        if (!(b.damage > 0f) || float.IsInfinity(b.damage)) throw new DataFileException(file, $"{at}.damage", "must be above 0");
        if (!(b.specialDamage > 0f) || float.IsInfinity(b.specialDamage)) throw new DataFileException(file, $"{at}.specialDamage", "must be above 0");
    }

    private static void Check(string file, int i, WeaponRecord? w)
    {
        string at = $"weapons[{i}]";
        if (w is null) throw new DataFileException(file, at, "must be an object, not null");
        void Fail(string field, string rule) => throw new DataFileException(file, $"{at}.{field}", rule);
        if (w.id != i) Fail("id", $"must be {i}: weapons are listed by id, from 0, each once");
        if (string.IsNullOrWhiteSpace(w.name)) Fail("name", "must not be empty");
        if (Array.IndexOf(Models, w.model) < 0) Fail("model", $"must be one of {string.Join(", ", Models)}");
        if (w.damage <= 0) Fail("damage", "must be above 0");
        if (w.roundsPerMinute <= 0) Fail("roundsPerMinute", "must be above 0");
        if (!(w.spread >= 0f) || float.IsInfinity(w.spread)) Fail("spread", "must be 0 or more");
        if (w.shotCount < 1) Fail("shotCount", "must be at least 1");
        if (w.magazine < 1) Fail("magazine", "must be at least 1");
        if (!(w.movementSpeed > 0f) || float.IsInfinity(w.movementSpeed)) Fail("movementSpeed", "must be above 0");
        if (Array.IndexOf(Casings, w.casing) < 0) Fail("casing", $"must be one of {string.Join(", ", Casings)}");
        if (Array.IndexOf(FireSounds, w.fireSound) < 0) Fail("fireSound", $"must be one of {string.Join(", ", FireSounds)}");
        if (!(w.automaticReloadOnEmptyDelay >= 0f) || float.IsInfinity(w.automaticReloadOnEmptyDelay)) Fail("automaticReloadOnEmptyDelay", "must be 0 or more");
    }
}
