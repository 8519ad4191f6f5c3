using Quorvane;

namespace Cindervale.screens;

/// <summary>The rate prompt's links through the native bridge.</summary>
public sealed class PlatformRateOpener : IRateOpener
{
    public void OpenReviewPage() => NativeInterface.OpenReviewPage(GameRoot.BundleIdentifier);

    public void SendFeedbackMail() => Share.SendFeedback();
}
