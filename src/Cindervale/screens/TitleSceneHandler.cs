using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using Quorvane;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>The title screen "TitleScene": the level choice, play, settings, rating and the feedback mail.</summary>
public sealed class TitleSceneHandler : ScreenHandler
{
    public Tessary tessary = null!;
    public StartLevel startLevel = null!;
    public Button playButton = null!;
    public Image? backGround;
    /// <summary>The title logo: a block whose face plays the states "05", "10" and "15".</summary>
    public Image logo = null!;
    public Text logoFace = null!;
    /// <summary>The logo state played last ("05", "10", "15"), empty before the first.</summary>
    public string logoState = "";

    /// <summary>The title's message strip; the play screen's is given back when the title closes.</summary>
    public MessageHandler messageStrip = null!;
    MessageHandler? screenStrip;

    // a paid start spends once: the coin animation runs before the change, and a second press must not pay again
    bool starting;

    public override void OnEnter(object? param)
    {
        Log.Info("Enter TitleScene");
        if (MessageHandler.current != messageStrip) screenStrip = MessageHandler.current;
        MessageHandler.Register(messageStrip);
        starting = false;
        SimpleSound.Stop("bg_maintheme");
        SimpleSound.Play("bg_maintheme", true);
        // once the title has been shown no saved game is resumed any more
        tessary.hasInstanceData = false;
        CoinPurse.Current.Refresh();
        CoinPurse.Current.ShowOverlay();
        int level = ThemeManager.SelectedLevel;
        ThemeManager.SelectedLevel = level;
        PlayLogoFor(level);
        startLevel.OnShown();
    }

    public override void OnExit()
    {
        SimpleSound.Stop("bg_maintheme");
        if (screenStrip != null) MessageHandler.Register(screenStrip);
    }

    /// <summary>The back key: the top popup closes first; with none, the confirmation to leave the app.</summary>
    public override void OnBack()
    {
        if (SimplePopupManager.popupStack.Count > 0) SimplePopupManager.PopPopup();
        else SimplePopupManager.PushPopup("QuitPopup");
    }

    void PlayLogoFor(int level)
    {
        if (level == 5 || startLevel.IsUnlocked(level)) PlayLogo(level == 5 ? "05" : level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void PlayLogo(string state)
    {
        int face = int.Parse(state, System.Globalization.CultureInfo.InvariantCulture);
        var mode = ThemeManager.CurrentMode;
        logoState = state;
        logoFace.text = face.ToString(System.Globalization.CultureInfo.InvariantCulture);
        logo.color = mode.BlockColor[face - 1];
        logoFace.color = mode.BlockNumberColor[face - 1];
        world.tweens.Kill(logo.sceneObject);
        logo.sceneObject.localScale = Vector3.One;
        logo.sceneObject.PunchScale(new Vector3(0.15f, 0.15f, 0), 0.4f, 8, 1f);
    }

    public void OnClickPlay()
    {
        SimpleSound.Play("button", false, 0.5f);
        // while a change runs the start would be refused: nothing may be paid for it
        if (starting || !SimpleSceneManager.isStable) return;
        int level = startLevel.SelectedLevel;
        if (level == 5)
        {
            SimpleSceneManager.ChangeTo("PlayScene", 5);
            return;
        }
        int price = economy.Prices.StartPrice(level);
        var purse = CoinPurse.Current;
        if (purse.coin < price)
        {
            // the store opens with the reason on top, so the player knows what the coins are for
            purse.OpenStore(null, StartNeedsCoins(level, price, purse.coin));
            return;
        }
        starting = purse.UseCoinWithAnimation(price, "START" + level, 1f, () => SimpleSceneManager.ChangeTo("PlayScene", level));
    }

    /// <summary>What the store says when it opens for a start the coins do not pay.</summary>
    public static string StartNeedsCoins(int level, int price, int coins) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Starting from {level} takes {price} coins; you have {coins}");

    public void OnClickSetting()
    {
        SimpleSound.Play("button", false, 0.5f);
        if (SimplePopupManager.popupDict.ContainsKey("SettingPopup")) SimplePopupManager.PushPopup("SettingPopup");
        else Log.Warning("TitleSceneHandler.OnClickSetting - there is no settings popup yet");
    }

    public void OnClickStats()
    {
        SimpleSound.Play("button", false, 0.5f);
        SimplePopupManager.PushPopup("StatisticsPopup");
    }

    public void OnClickRate()
    {
        SimpleSound.Play("button", false, 0.5f);
        NativeInterface.OpenReviewPage(GameRoot.BundleIdentifier);
    }

    /// <summary>A mail to the support address whose subject names the player's advertising id.</summary>
    public void OnClickMail()
    {
        SimpleSound.Play("button", false, 0.5f);
        NativeInterface.SendMail(Cindervale.platform.PlatformServices.Current.supportMailAddress, "Cindervale: " + NativeInterface.AdvertiserIdentifier());
    }

    /// <summary>The maker's other games, on the store page the deployment names.</summary>
    public void OnClickMoreGame()
    {
        SimpleSound.Play("button", false, 0.5f);
        NativeInterface.OpenURL(Cindervale.platform.PlatformServices.Current.moreGamesPage, "feed");
        Quorvane.VantorHelper.logEvent("MoreGames", "1", "");
    }

    /// <summary>The feedback mail.</summary>
    public void OnClickInfo()
    {
        SimpleSound.Play("button", false, 0.5f);
        Share.SendFeedback();
    }

    /// <summary>From a popup over the title: once it has closed, the tutorial is played again from 5.</summary>
    public void OnClickTutorial()
    {
        SimpleSound.Play("button", false, 0.5f);
        SimplePopupManager.PopPopup(null, () =>
        {
            Settings.SetInt(Director.TUTORIAL_CLEARED_KEY, 0);
            Settings.Save();
            // the player asked for it: a developer's --skip-tutorial no longer stands in its way
            platform.PlatformServices.Current.skipTutorial = false;
            Director.director?.PlayTutorial();
        });
    }

    /// <summary>The level buttons' logo: 10 and 15 only when unlocked.</summary>
    public void OnClickLevel5() => PlayLogoFor(5);
    public void OnClickLevel10() => PlayLogoFor(10);
    public void OnClickLevel15() => PlayLogoFor(15);
}
