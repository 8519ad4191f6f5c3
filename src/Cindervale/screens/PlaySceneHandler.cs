using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.screens;

/// <summary>The play screen's labels and board art, filled in by the game controller.</summary>
public sealed class PlaySceneHandler : Component
{
    public Tessary tessary = null!;
    public Text currentScoreLabel = null!;
    public Text highscoreLabel = null!;
    public Button? backButton;
    public Info info = new();
    public Text? dataSet;
    public Image? backGroundImage, boardImage, tileImage;
    public RectTransform? progressBar;
    /// <summary>The item buttons by item number; the armed one wears a ring.</summary>
    public Button[] itemButtons = Array.Empty<Button>();

    /// <summary>The developer information panel.</summary>
    public sealed class Info
    {
        public Text? playTime, difficulty, linkNum, fillrate, level, waveCount;
    }

    /// <summary>The starting value chosen on the title screen: 5, 10 or 15.</summary>
    public int selectedLevel => ThemeManager.SelectedLevel;

    protected override void Update()
    {
        for (int i = 0; i < itemButtons.Length; i++)
        {
            if (itemButtons[i].targetGraphic is not Image face) continue;
            bool armed = tessary.isUsedItem && tessary.selectedItem == i;
            face.outlineWidth = armed ? 5 : 0;
        }

        // the play screen is the only screen so far: the back key leaves the game, saving first
        if (world.input.GetKeyDown(KeyCode.Escape))
        {
            Log.Info("PlaySceneHandler - back key: quitting");
            world.Quit();
        }
    }
}
