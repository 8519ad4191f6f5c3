/*
 * Builds a consent screen with two agreements on the shared QVConsentOverlay pieces and ties it to
 * a ConsentKR component. Both toggles call the same OnToggleChanged, so that method has to look at
 * the two stored toggles together. The links and the start button also go through the component.
 */
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.scenes;

/// <summary>Korea's consent screen "ConsentKR": the terms and the personal-information protection policy, both needed.</summary>
public static class ConsentKRScreen
{
    public static ConsentKR Build(QVConsent overlay)
    {
        var ui = QVConsentOverlay.Screen(overlay, "ConsentKR");
        var h = ui.node.AddComponent<ConsentKR>();
        QVConsentOverlay.Heading(ui, "Before you play, please agree\nto both of the following.");
        ui.Column("Content", 22, c =>
        {
            // Starts empty in a block 190 units high; the component holds the label so the text
            // can be put in later.
            h.termsOfServicesLabel = c.Label("termsOfServicesLabel", "", c.style.body with { fontSize = 24 }, new System.Numerics.Vector2(640, 190));
            c.Row("Links", 10, r =>
            {
                QVConsentOverlay.Link(r, "termsOfServiceLink", "Terms of Service", h.OnClickTermsOfSercvicesLink);
                QVConsentOverlay.Link(r, "privacyPolicyLink", "Privacy Policy", h.OnClickPrivacyPolicyLink);
            });
            // The agreement labels come out into locals because their wording is fixed right here;
            // the component keeps just the toggles.
            h.termsOfServiceToggle = QVConsentOverlay.Agreement(c, "termsOfService", h.OnToggleChanged, out var terms, 2);
            terms.text = "I agree to the Terms of Service.";
            h.protectionPolicyToggle = QVConsentOverlay.Agreement(c, "protectionPolicy", h.OnToggleChanged, out var policy, 2);
            policy.text = "I agree to the collection and use\nof my personal information.";
        }, Place.At(0, 40));
        h.startButtonImage = QVConsentOverlay.StartButton(ui, h, Place.Bottom(210));
        ui.Label("Note", "Both are needed to play.", ui.style.caption, new System.Numerics.Vector2(680, 40), Place.Bottom(140));
        return h;
    }
}
