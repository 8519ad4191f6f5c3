using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.tutorial;
using Cindervale.ui;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.scenes;

/// <summary>
/// "PlayScene", the play screen: the top bar, the board in its frame, the bottom bar and the
/// effects and covers over the board. Its controller and row timer come from the main scene
/// (<see cref="MainScene"/>), which <paramref name="controller"/> puts in above the widgets.
/// </summary>
public static class PlayScene
{
    public static PlaySceneHandler Build(World world, Action<PlaySceneHandler> controller)
    {
        var st = PlayStyle.Current;
        var ui = UiBuilder.Canvas(world, "PlayScene", UiStyle.From(st.mode), ScreenOrder);
        ui.node.AddComponent<CanvasGroup>();
        var h = ui.node.AddComponent<PlaySceneHandler>();
        var v = h.view = ui.node.AddComponent<PlayView>();
        var canvasSize = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        v.backGroundImage = ui.Picture("Background", "gradient_bg", canvasSize);
        v.backGroundImage.color = st.mode.PlaySceneBGColor;

        var topBar = ui.Panel("TopBar", new Vector2(Camera.ReferenceWidth, 220), Place.Top());
        v.top = PlayTopBar.Build(topBar, st, new(h.OnClickBack, h.OnClickPause, h.OnClickAddStar, h.OnClickDevelop));
        // the scores step down below a notch (a desktop window has none)
        ui.node.AddComponent<SafeArea>().UIs.Add(topBar.node.GetComponent<RectTransform>()!);
        v.frame = PlayBoardFrame.Build(ui.Panel("BoardArea", canvasSize), st, PlayTemplates.Tile());
        h.board = v.frame.board;
        v.trashCan = ui.Node("TrashCan", new Vector2(10, 10));
        v.bottom = PlayBottomBar.Build(ui.Panel("BottomBar", new Vector2(Camera.ReferenceWidth, 200), Place.Bottom()), st);
        v.fx = PlayEffects.Build(ui.Panel("Effects", canvasSize), st, fx =>
        {
            v.canYouMergeTo = CoverLayout.CanYouMergeTo(fx, st);
            v.tutorialOverCanvas = CoverLayout.TutorialOver(fx, st);
            v.tapToContinue = CoverLayout.TapToContinue(fx, st);
        });
        v.hint = new TutorialHint(v.frame.board, v.trashCan, st);
        controller(h);

        // without its tuning data no row can be made; the screen says so when it opens
        h.dataError = ui.Label("DataError", "The game data could not be loaded.\nSee cindervale.log in the data folder.",
            st.dataError, new Vector2(560, 300), Place.At(0, BoardY)).sceneObject;
        h.dataError.SetActive(false);
        return h;
    }
}
