using Quorvane;

namespace Cindervale.screens;

/// <summary>The feedback mail that the title screen, the settings popup and the pause popup offer.</summary>
public static class Share
{
    /// <summary>Opens the feedback mail ("[app/version/platform]" to the support address), with the recover point "support" set before the player leaves.</summary>
    public static void SendFeedback() => NativeInterface.SendFeedbackMail();
}
