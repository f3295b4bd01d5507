using Holdout.Engine.Audio;
using Holdout.Engine.Core;

namespace Holdout.Game.Player.Weapons.Kit;

/// <summary>
/// The kit's service locator: hands out the player character to weapons, bullets and HUD elements. The
/// character may register itself; otherwise the first one found in the active scene is taken and kept.
/// </summary>
public sealed class GameModeService
{
    private ICharacterBehaviour? m_player;

    public static GameModeService Current => World.Current.GetService<GameModeService>();

    public void RegisterPlayerCharacter(ICharacterBehaviour? character) => m_player = character;

    public ICharacterBehaviour? GetPlayerCharacter()
    {
        if (m_player is EngineObject o && EngineObject.IsAlive(o)) return m_player;
        m_player = null;
        var roots = World.Current.ActiveScene.GetRootGameObjects();
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<ICharacterBehaviour>();
            if (found is not null) { m_player = found; break; }
        }
        return m_player;
    }
}

/// <summary>How the kit's audio service plays a clip.</summary>
public struct AudioSettings
{
    public float volume;
    public float spatialBlend;
    public AudioSettings(float volume, float spatialBlend) { this.volume = volume; this.spatialBlend = spatialBlend; }
}

/// <summary>Plays clips once, with no source of their own; the voice cleans itself up.</summary>
public static class KitAudio
{
    public static void PlayOneShot(AudioClip? clip, AudioSettings settings, float delay = 0f)
    {
        if (clip is null) return;
        AudioService.Current.PlayDetached(clip, settings.volume, delay, default, settings.spatialBlend);
    }

    public static void PlayOneShotAt(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        AudioService.Current.PlayDetached(clip, volume, 0f, position, 1f);
    }
}
