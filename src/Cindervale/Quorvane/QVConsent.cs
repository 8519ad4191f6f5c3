using Cindervale.Engine;
using Cindervale.platform;

namespace Quorvane;

/// <summary>
/// The consent flow the loading screen waits for: a player who has not agreed to the terms sees
/// the screen of their region (Korea, the EU, everyone else) on its own overlay, above the loading
/// screen and before the main scene; a player who has agreed passes straight through.
/// </summary>
public sealed class QVConsent : Component
{
    public const string ObjectName = "QVConsent";

    public ConsentEU? consentEU;
    public ConsentKR? consentKR;
    public ConsentWorld? consentWorld;
    public QVConsentSetting setting = new();
    /// <summary>The screen shown now; null when none is.</summary>
    public ConsentScreen? shown;

    sealed class State
    {
        public QVConsent? instance;
        public Action? callback;
    }

    static State S => World.Current.Service<State>();

    /// <summary>The overlay of the current world, made (hidden, with its settings) on first use.</summary>
    public static QVConsent Instance
    {
        get
        {
            var s = S;
            if (s.instance == null)
            {
                s.instance = Cindervale.scenes.QVConsentOverlay.Build(World.Current);
                s.instance.setting = PlatformServices.Current.consentSetting;
            }
            return s.instance;
        }
    }

    /// <summary>Whether <see cref="Begin"/> would show a screen: the world asks for consent and the terms are not agreed.</summary>
    public static bool IsNeeded => PlatformServices.Current.askConsent && !Platform.IsTOSAgreed;

    /// <summary>
    /// Shows the player's consent screen, or runs <paramref name="callback"/> at once when the terms
    /// are agreed (an older build's agreement counts and is carried over) or the world asks for none.
    /// </summary>
    public static void Begin(Action callback)
    {
        S.callback = callback;
        // read first: this also carries an older build's agreement over to "TOS_Agreed"
        bool agreed = Platform.IsTOSAgreed;
        if (agreed || !PlatformServices.Current.askConsent)
        {
            Log.Debug("QVConsent.Begin - " + (agreed ? "the terms are agreed" : "this run asks for no consent") + "; going on");
            Finish();
            return;
        }
        var country = NativeInterface.GetCurrentLocaleID();
        var self = Instance;
        // Korea first: its screen is the one for KR, though KR is no EU country
        if (country.Contains("KR", StringComparison.Ordinal)) self.Show(self.consentKR ??= Cindervale.scenes.ConsentKRScreen.Build(self));
        else if (Platform.IsEU()) self.Show(self.consentEU ??= Cindervale.scenes.ConsentEUScreen.Build(self));
        else self.Show(self.consentWorld ??= Cindervale.scenes.ConsentWorldScreen.Build(self));
    }

    void Show(ConsentScreen screen)
    {
        Log.Info("QVConsent - asking for consent on " + screen.sceneObject.name + " (country " + NativeInterface.GetCurrentLocaleID() + ")");
        screen.Init(setting);
        screen.OnDidClickStartPlaying += OnStartPlaying;
        sceneObject.SetActive(true);
        screen.sceneObject.SetActive(true);
        shown = screen;
    }

    void OnStartPlaying()
    {
        var screen = shown!;
        screen.OnDidClickStartPlaying -= OnStartPlaying;
        screen.sceneObject.SetActive(false);
        sceneObject.SetActive(false);
        shown = null;
        Log.Info("QVConsent - " + screen.sceneObject.name + " answered (terms " + Platform.IsTOSAgreed + ", targeted ads " + Platform.IsTargetingAdsAgreed + ")");
        Finish();
    }

    static void Finish()
    {
        var s = S;
        var callback = s.callback;
        s.callback = null;
        callback?.Invoke();
    }

    // The back key on a consent screen leaves the game, as it leaves the first screen of an app:
    // nothing is stored, so the next start asks again. Only an answer lets the game go on.
    protected override void Update()
    {
        if (shown == null || !world.input.GetKeyDown(KeyCode.Escape)) return;
        Log.Info("QVConsent - the back key on " + shown.sceneObject.name + ": leaving the game without an answer");
        world.Quit();
    }

    protected override void OnDestroy()
    {
        var s = S;
        if (s.instance == this) s.instance = null;
    }
}
