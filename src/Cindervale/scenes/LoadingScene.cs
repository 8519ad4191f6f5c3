/*
 * Builds the loading canvas and returns its manager, which holds the root, both backgrounds, the
 * progress bar and the callback that builds the main scene. The callback is only stored during the
 * build; nothing here runs it. The bar starts empty, and its progress shows through its fill
 * amount.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>The loading screen: the game's name and a progress bar over the background.</summary>
public static class LoadingScene
{
    /// <param name="loadMainScene">Builds the main scene, its director held back; returns the director's object.</param>
    public static LoadingSceneManager Build(World world, Func<SceneObject> loadMainScene)
    {
        var mode = ThemeManager.CurrentMode;
        // Order 100 puts it above the message strip at 50 and below the consent overlay at 200,
        // which has to cover it.
        var ui = UiBuilder.Canvas(world, "LoadingScene", Cindervale.ui.UiStyle.From(mode), 100);
        var m = ui.node.AddComponent<LoadingSceneManager>();
        m.root = ui.node;
        m.loadMainScene = loadMainScene;
        var size = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        m.BGDark = ui.Image("BGDark", size, new Color(0.03f, 0.02f, 0.09f, 1f)).sceneObject;
        var bg = ui.Picture("BGWhite", "gradient_bg", size);
        bg.color = mode.PlaySceneBGColor;
        m.BGWhite = bg.sceneObject;
        ui.Label("Title", "CINDERVALE", new TextStyle(72, mode.HighScoreColor, bold: true), new Vector2(640, 100), Place.At(0, 120));
        var track = ui.Image("ProgressTrack", new Vector2(480, 28), new Color(1, 1, 1, 0.14f), ImageShape.RoundedRect, 1f, Place.At(0, -80));
        // A child of the track and equal to it in size, so it needs no place of its own and moves
        // with the track. A fill of 0.5 shows 240 of the 480 units.
        m.progressBar = ui.Into(track.sceneObject).Image("progressBar", new Vector2(480, 28), mode.HighScoreColor, ImageShape.RoundedRect, 1f);
        m.progressBar.fillMethod = FillMethod.Horizontal;
        m.progressBar.fillAmount = 0;
        ui.Label("Loading", "Loading…", ui.style.caption, new Vector2(480, 40), Place.At(0, -130));
        return m;
    }
}
