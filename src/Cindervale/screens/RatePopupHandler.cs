using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>What the rate prompt opens outside the game: the feedback mail and this game's review page.</summary>
public interface IRateOpener
{
    void SendFeedbackMail();
    void OpenReviewPage();
}

/// <summary>
/// The three-step rate prompt, opened with its step as the popup parameter: 0 asks whether the
/// player enjoys the game, then 1 asks for feedback (unhappy) or 2 for a rating (happy).
/// </summary>
public sealed class RatePopupHandler : PopupHandler
{
    public Text? titleText, midText, button1Text, button2Text;
    public Image? midImage;
    public string midImage1 = "star", midImage2 = "glow", midImage3 = "coin";
    public int popupNum;

    /// <summary>The step that asks for a rating straight away (its yes opens the review page).</summary>
    public const int RateStep = 2;

    /// <summary>Who opens the mail and the store page; the platform layer sets it (none: the prompt logs and opens nothing).</summary>
    public sealed class Openers
    {
        public IRateOpener? opener;
    }

    public static IRateOpener? opener
    {
        get => World.Current.Service<Openers>().opener;
        set => World.Current.Service<Openers>().opener = value;
    }

    static readonly (string title, string text, string button1, string button2)[] Steps =
    {
        ("Having Fun?", "Are you enjoying the game?", "Not really", "Love it!"),
        ("Give Us Feedback?", "Could you help us to make\nthe game better?", "No thanks", "Sure!"),
        ("Rate Us!", "Would you like to support us\nby sharing your opinion?", "No thanks", "Sure!"),
    };

    public override void OnEnter(object? param)
    {
        popupNum = param is int n ? n : -1;
        if (midImage != null) midImage.sceneObject.localScale = System.Numerics.Vector3.One;
        if (popupNum < 0 || popupNum >= Steps.Length) return;
        var (title, text, b1, b2) = Steps[popupNum];
        if (titleText != null) titleText.text = title;
        if (midText != null) midText.text = text;
        if (button1Text != null) button1Text.text = b1;
        if (button2Text != null) button2Text.text = b2;
        if (midImage != null) midImage.picture = popupNum == 0 ? midImage1 : popupNum == 1 ? midImage2 : midImage3;
    }

    public void OnClickNo()
    {
        ButtonSound();
        int step = popupNum;
        SimplePopupManager.PopPopup(null, () =>
        {
            if (step == 0) SimplePopupManager.PushPopup("RatePopup", 1);
        });
    }

    public void OnClickYes()
    {
        ButtonSound();
        int step = popupNum;
        SimplePopupManager.PopPopup(null, () =>
        {
            if (step == 0) SimplePopupManager.PushPopup("RatePopup", 2);
            else if (step == 1) Open(static o => o.SendFeedbackMail(), "feedback mail");
            else if (step == 2) Open(static o => o.OpenReviewPage(), "review page");
        });
    }

    static void Open(Action<IRateOpener> call, string what)
    {
        if (opener is { } o) call(o);
        else Log.Warning($"RatePopupHandler.OnClickYes - nothing can open the {what} yet; nothing was opened");
    }
}
