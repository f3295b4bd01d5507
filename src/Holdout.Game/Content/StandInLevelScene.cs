/*
 * Fills a level scene from code: the sound objects, a camera looking into the yard, three figures
 * and a canvas over them. The figures and the target practice are tied together by the holder
 * transforms registered in its list. Control leaves through the home button, which passes the
 * menu's build index to the loading screen.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Audio;
using Holdout.Game.Frame;
using Holdout.Game.Screens;
using Holdout.Game.Levels;

namespace Holdout.Game.Content;

/// <summary>
/// The lit yard a level loads into while its own scene is not built: a few zombies standing about, the level
/// music, the level's number and a button that goes back to the menu behind the loading screen.
/// </summary>
public static class StandInLevelScene
{
    public static void Build(Scene scene)
    {
        new GameObject("AudioManager").AddComponent<AudioManager>().UseGameSounds();
        new GameObject("LevelMusic").AddComponent<StandInLevel>();

        var cam = Backdrop.Yard(new Vector3(-2.2f, 1.65f, -6.5f), new Vector3(0.8f, 1.3f, 4f), 70f);
        var grading = cam.gameObject.AddComponent<ColorGrading>();
        grading.VignetteAmount = 0.25f;
        grading.VignetteSoftness = 0.45f;
        grading.VignetteColor = new Color(0f, 0f, 0f, 0.5f);
        // Made before the figures, because each pass of the loop adds its holder to this
        // component's list.
        var hits = new GameObject("TargetPractice").AddComponent<TargetPractice>();
        foreach (var (pos, yaw, shirt) in new[] { (new Vector3(0.4f, 0f, 2.5f), 185f, Backdrop.ShirtYellow), (new Vector3(-1.6f, 0f, 5.8f), 165f, Backdrop.ShirtBlue), (new Vector3(2.6f, 0f, 6.4f), 210f, Backdrop.ShirtBlue) })
        {
            var figure = Backdrop.Figure(pos, yaw, shirt);
            figure.AddComponent<IdleSway>();
            // As a child of the figure, the holder follows its sway and stays 2.2 units above its
            // origin.
            var holder = figure.CreateChild("TextHolder");
            holder.transform.localPosition = new Vector3(0, 2.2f, 0);
            hits.holders.Add(holder.transform);
        }

        var canvas = UiBuild.Canvas("LevelCanvas");
        var safe = UiBuild.Full(canvas, "SafeArea");
        safe.gameObject.AddComponent<SafeArea>();
        // The number is the scene's own build index, so build index 3 reads "LEVEL 3".
        UiBuild.Label(UiBuild.At(safe, "Level", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1200, 90)),
            "LEVEL " + scene.buildIndex, 72, Color.white);
        UiBuild.Label(UiBuild.At(safe, "Note", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(1400, 60)),
            "Practice yard", 40, new Color(1f, 0.8f, 0.5f));

        var homeRect = UiBuild.Rect(safe, "HomeButton", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -36), new Vector2(260, 96));
        var home = UiBuild.Button(homeRect, "HOME", new Color(0.2f, 0.24f, 0.3f, 0.9f), 52);
        // Created before the listener, which captures it for use at the click.
        var loading = LoadingScreen.Create();
        home.onClick.AddListener(() =>
        {
            if (AudioManager.Instance != null) AudioManager.Instance.PlaySFX(AudioManager.SfxClick);
            // Switched off before the load starts, so a second click cannot ask for another.
            home.interactable = false;
            loading.LoadScene(MenuScene.BuildIndex);
        });
    }
}

