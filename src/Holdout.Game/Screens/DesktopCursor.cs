using Holdout.Engine.Core;
using Holdout.Game.Levels;
using Holdout.Game.Player;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Screens;

/// <summary>
/// The desktop's cursor and pause rules for a level. The cursor is captured only while the level is in play
/// (a level manager, not paused, the clock running, the player alive, no end screen, no bite interlude or
/// rent page waiting for a press) and free whenever a screen with buttons is up, so every button can be
/// clicked and returning to play captures it again. The pause key opens the pause screen and closes it; the
/// window losing focus during play opens it too. Both go through the pause screen's own pause and continue.
/// </summary>
public sealed class DesktopCursor : Behaviour
{
    public IngamePause? pause;
    [NonSerialized] private bool m_wasFocused = true;
    [NonSerialized] private bool m_applied;
    [NonSerialized] private Action? m_onPauseKey;

    protected override void OnEnable()
    {
        m_onPauseKey ??= OnPauseKey;
        Character.PauseKey.AddListener(m_onPauseKey);
        m_wasFocused = App.isFocused;
    }

    protected override void OnDisable()
    {
        if (m_onPauseKey != null) Character.PauseKey.RemoveListener(m_onPauseKey);
    }

    /// <summary>Whether the level is being played right now (the cursor belongs to the game).</summary>
    public static bool InPlay()
    {
        var lm = LevelManager.instance;
        if (lm == null || lm.isPause || lm.win || Time.timeScale <= 0f) return false;
        if (lm.playerHealth != null && lm.playerHealth.isDead) return false;
        if (Shown(lm.gameOverScreen) || Shown(lm.gameWinScreen) || Shown(lm.zombieBiteCanvas) || Shown(lm.rentShopPage)) return false;
        return true;
    }

    private static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    private bool PauseShown => pause != null && pause.pauseScreen != null && pause.pauseScreen.activeSelf;

    /// <summary>Esc (or P, or the gamepad's start): the pause screen opens during play and closes again.</summary>
    public void OnPauseKey()
    {
        if (pause == null) return;
        if (PauseShown) pause.Continue();
        else if (InPlay()) pause.Pause();
        Apply();
    }

    protected override void Update()
    {
        bool focused = App.isFocused;
        if (m_wasFocused && !focused && pause != null && !PauseShown && InPlay()) pause.Pause();
        m_wasFocused = focused;
        Apply();
    }

    private void Apply()
    {
        var character = GameModeService.Current.GetPlayerCharacter() as Character;
        if (character == null) return;
        bool capture = InPlay();
        if (m_applied && capture == Character.cursorLocked) return;
        m_applied = true;
        character.SetCursorCaptured(capture);
    }
}
