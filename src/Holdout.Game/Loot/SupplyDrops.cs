using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.Loot;

/// <summary>Crates: for now only the announcement and a marker where the crate would land.</summary>
public static class SupplyDrops
{
    public enum Kind { Level, Wave }

    public const string LevelCrateMessage = "An Enhanced Weapon is sending to you";
    public const string WaveCrateMessage = "An AirDrop is coming";

    /// <summary>The notice the level shows when a crate of <paramref name="kind"/> is on its way.</summary>
    public static string Message(Kind kind) => kind == Kind.Level ? LevelCrateMessage : WaveCrateMessage;

    public static GameObject? Drop(Kind kind, Vector3 point)
    {
        var marker = new GameObject(kind == Kind.Level ? "LevelCrate" : "WaveCrate");
        marker.transform.position = point;
        return marker;
    }
}
