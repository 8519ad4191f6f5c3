using System.Globalization;
using Cindervale.Engine;
using Quorvane.Diagnostics;
using Cindervale.services;

namespace Quorvane;

/// <summary>
/// What the three consent screens share: the start button with its two pictures (inactive,
/// active), the links, and the event raised when the player may go on.
/// </summary>
public abstract class ConsentScreen : Component
{
    /// <summary>Raised once the answers are stored: the player may go on.</summary>
    public event Action? OnDidClickStartPlaying;

    public Image startButtonImage = null!;
    /// <summary>The start button's pictures: [0] inactive, [1] active.</summary>
    public string[] buttonSprites = { "consent_start_off", "consent_start_on" };
    public Toggle termsOfServiceToggle = null!;
    public string termsOfServiceURL = "", privacyPolicyURL = "", advertisingPartnersURL = "";

    /// <summary>Fills the labels from the settings and puts every control in its first state.</summary>
    public abstract void Init(QVConsentSetting setting);

    /// <summary>The start button's picture shows <paramref name="active"/>.</summary>
    protected void ShowStart(bool active) => startButtonImage.picture = buttonSprites[active ? 1 : 0];

    /// <summary>The start button shows the active picture.</summary>
    public bool isStartActive => startButtonImage.picture == buttonSprites[1];

    protected void RaiseStartPlaying() => OnDidClickStartPlaying?.Invoke();

    protected void KeepLinks(QVConsentSetting setting)
    {
        termsOfServiceURL = setting.termsOfServiceURL;
        privacyPolicyURL = setting.privacyPolicyURL;
        advertisingPartnersURL = setting.advertisingPartnersURL;
        // a link without an address would be a button that does nothing: it is not shown
        ShowLink("termsOfServiceLink", termsOfServiceURL);
        ShowLink("privacyPolicyLink", privacyPolicyURL);
        ShowLink("advertisingPartnersLink", advertisingPartnersURL);
    }

    void ShowLink(string name, string url)
    {
        if (sceneObject.FindDeep(name) is { } link) link.SetActive(!string.IsNullOrWhiteSpace(url));
    }

    public abstract void OnClickStartPlayingButton();

    public void OnClickTermsOfSercvicesLink() => OpenLink("the terms of service", "termsOfServiceURL", termsOfServiceURL);
    public void OnClickPrivacyPolicyLink() => OpenLink("the privacy policy", "privacyPolicyURL", privacyPolicyURL);
    public void OnClickAdvertisingNetworksAndTheirPartnersLink() =>
        OpenLink("the advertising partners", "advertisingPartnersURL", advertisingPartnersURL);

    // the bridge sets the recover point "openurl", so coming back from the browser is no ordinary pause
    void OpenLink(string what, string setting, string url)
    {
        Cindervale.services.SimpleSound.Play("button", false, 0.5f);
        if (string.IsNullOrWhiteSpace(url))
        {
            Debugger.LogWarning(GetType().Name + ".OpenLink - no address for " + what + " (the deployment setting consent." + setting + " is empty)");
            return;
        }
        NativeInterface.OpenURL(url);
    }

    protected static string Fill(string template, params object[] values) => string.Format(CultureInfo.InvariantCulture, template, values);
}

/// <summary>The EU's screen: the terms (required) and targeted ads (optional), each its own switch.</summary>
public sealed class ConsentEU : ConsentScreen
{
    public const string TermsTemplate = "I have read and agree to {0}'s\nTerms of Service and Privacy Policy.";
    public const string PersonalTemplate = "I agree that {0} and its advertising\npartners use my data to show me ads\nthat suit me (you may leave this off).";

    public Toggle targetingAdsToggle = null!;
    public Text termsOfServiceCompanyLabel = null!, personalCompanyLabel = null!;

    public override void Init(QVConsentSetting setting)
    {
        KeepLinks(setting);
        termsOfServiceToggle.SetIsOnWithoutNotify(false);
        targetingAdsToggle.SetIsOnWithoutNotify(false);
        ShowStart(false);
        termsOfServiceCompanyLabel.text = Fill(TermsTemplate, setting.companyDisplayName);
        personalCompanyLabel.text = Fill(PersonalTemplate, setting.companyDisplayName);
    }

    public void OnToggleChanged(bool _) => ShowStart(termsOfServiceToggle.isOn && targetingAdsToggle.isOn);

    /// <summary>Needs the terms; the targeted ads are stored as the switch stands.</summary>
    public override void OnClickStartPlayingButton()
    {
        Cindervale.services.SimpleSound.Play("button", false, 0.5f);
        if (!termsOfServiceToggle.isOn) return;
        Platform.IsTOSAgreed = true;
        Platform.IsTargetingAdsAgreed = targetingAdsToggle.isOn;
        RaiseStartPlaying();
    }
}

/// <summary>Korea's screen: the terms and the personal-information protection policy, both required.</summary>
public sealed class ConsentKR : ConsentScreen
{
    public const string TermsTemplate =
        "{0} keeps this device's install id and your play\nrecords to run the game and its services.\n"
        + "Privacy policy: {1}\nQuestions: {2}\nTo withdraw your agreement, write to {3}.";

    public Toggle protectionPolicyToggle = null!;
    public Text termsOfServicesLabel = null!;

    public override void Init(QVConsentSetting setting)
    {
        KeepLinks(setting);
        termsOfServiceToggle.SetIsOnWithoutNotify(false);
        protectionPolicyToggle.SetIsOnWithoutNotify(false);
        ShowStart(false);
        termsOfServicesLabel.text = Fill(TermsTemplate, setting.companyDisplayName, Shown(setting.privacyPolicyURL),
            Shown(setting.emailAddressForCRM), Shown(setting.emailAddressForCRM));
    }

    static string Shown(string address) => string.IsNullOrWhiteSpace(address) ? "(not given)" : address;

    bool BothOn => termsOfServiceToggle.isOn && protectionPolicyToggle.isOn;

    public void OnToggleChanged(bool _) => ShowStart(BothOn);

    /// <summary>Works with both switches on: the agreement goes under the older integer key, which the next read carries over.</summary>
    public override void OnClickStartPlayingButton()
    {
        Cindervale.services.SimpleSound.Play("button", false, 0.5f);
        if (!BothOn) return;
        Settings.SetInt(nameof(CONSENT_DEPRECATED.QV_TermsAgree), 1);
        Settings.Save();
        RaiseStartPlaying();
    }
}

/// <summary>Everyone else's screen: the terms alone.</summary>
public sealed class ConsentWorld : ConsentScreen
{
    public const string TermsTemplate = "I have read and agree to {0}'s\nTerms of Service and Privacy Policy.";

    public Text termsOfServiceLabel = null!;

    public override void Init(QVConsentSetting setting)
    {
        KeepLinks(setting);
        termsOfServiceToggle.SetIsOnWithoutNotify(false);
        ShowStart(false);
        termsOfServiceLabel.text = Fill(TermsTemplate, setting.companyDisplayName);
    }

    public void OnToggleChanged(bool on) => ShowStart(on);

    public override void OnClickStartPlayingButton()
    {
        Cindervale.services.SimpleSound.Play("button", false, 0.5f);
        if (!termsOfServiceToggle.isOn) return;
        Platform.IsTOSAgreed = true;
        RaiseStartPlaying();
    }
}
