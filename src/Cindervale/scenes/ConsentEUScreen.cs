/*
 * Builds a consent screen on the shared QVConsentOverlay pieces and ties it to a ConsentEU
 * component. That component owns the reactions: both toggles report to its one OnToggleChanged,
 * and the links and start button act through it too. Build lays the pieces out and stores in the
 * component the ones it needs later.
 */
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.scenes;

/// <summary>The EU's consent screen "ConsentEU": the terms (needed to play) and targeted ads (optional), with their links.</summary>
public static class ConsentEUScreen
{
    public static ConsentEU Build(QVConsent overlay)
    {
        var ui = QVConsentOverlay.Screen(overlay, "ConsentEU");
        var h = ui.node.AddComponent<ConsentEU>();
        QVConsentOverlay.Heading(ui, "Before you play, please read\nand answer the two questions below.");
        ui.Column("Content", 22, c =>
        {
            // The toggle is returned and its label comes back through the out argument, straight
            // into the component; no wording is set here.
            h.termsOfServiceToggle = QVConsentOverlay.Agreement(c, "termsOfService", h.OnToggleChanged, out h.termsOfServiceCompanyLabel, 2);
            c.Row("Links", 10, r =>
            {
                QVConsentOverlay.Link(r, "termsOfServiceLink", "Terms of Service", h.OnClickTermsOfSercvicesLink);
                QVConsentOverlay.Link(r, "privacyPolicyLink", "Privacy Policy", h.OnClickPrivacyPolicyLink);
            });
            // An empty node 30 units high, setting the ads question apart from the terms and their
            // links.
            c.Node("Gap", new System.Numerics.Vector2(10, 30));
            h.targetingAdsToggle = QVConsentOverlay.Agreement(c, "targetingAds", h.OnToggleChanged, out h.personalCompanyLabel, 3);
            QVConsentOverlay.Link(c, "advertisingPartnersLink", "Advertising partners", h.OnClickAdvertisingNetworksAndTheirPartnersLink);
        }, Place.At(0, 60));
        h.startButtonImage = QVConsentOverlay.StartButton(ui, h, Place.Bottom(210));
        ui.Label("Note", "The terms are needed to play; the ads question is yours to leave off.", ui.style.caption,
            new System.Numerics.Vector2(680, 40), Place.Bottom(140));
        return h;
    }
}
