using Cindervale.Engine;
using Quorvane;

namespace Cindervale.screens;

/// <summary>The rate prompt's links through the native bridge.</summary>
public sealed class PlatformRateOpener : IRateOpener
{
    public void OpenReviewPage() => NativeInterface.OpenReviewPage(GameRoot.BundleIdentifier);

    // the feedback mail (its support address and subject) belongs to the title screen's sharing, which is not built yet
    public void SendFeedbackMail() =>
        Log.Warning("PlatformRateOpener.SendFeedbackMail - the feedback mail is not built yet; nothing was opened");
}
