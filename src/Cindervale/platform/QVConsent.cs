using Cindervale.Engine;

namespace Quorvane;

/// <summary>
/// The consent flow the loading screen waits for. No consent is asked on the desktop yet, so the
/// flow completes at once; the consent dialogs take their place here.
/// </summary>
public static class QVConsent
{
    /// <summary>Runs the consent flow; <paramref name="onComplete"/> runs once it is done (here at once).</summary>
    public static void Begin(Action onComplete)
    {
        Log.Debug("QVConsent.Begin - nothing to ask; consent done");
        onComplete();
    }
}
