/*
 * Builds a consent screen with a single agreement from the shared QVConsentOverlay pieces, with
 * its toggle, links and start button driven by a ConsentWorld component.
 */
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.scenes;

/// <summary>The consent screen "ConsentWorld" for everyone outside Korea and the EU: the terms alone.</summary>
public static class ConsentWorldScreen
{
    public static ConsentWorld Build(QVConsent overlay)
    {
        var ui = QVConsentOverlay.Screen(overlay, "ConsentWorld");
        // Added before the widgets, since the callbacks below are bound to this instance and the
        // toggle and label are stored in it.
        var h = ui.node.AddComponent<ConsentWorld>();
        QVConsentOverlay.Heading(ui, "Welcome! Before you play,\nplease read and agree to our terms.");
        ui.Column("Content", 22, c =>
        {
            h.termsOfServiceToggle = QVConsentOverlay.Agreement(c, "termsOfService", h.OnToggleChanged, out h.termsOfServiceLabel, 2);
            c.Row("Links", 10, r =>
            {
                QVConsentOverlay.Link(r, "termsOfServiceLink", "Terms of Service", h.OnClickTermsOfSercvicesLink);
                QVConsentOverlay.Link(r, "privacyPolicyLink", "Privacy Policy", h.OnClickPrivacyPolicyLink);
            });
            // Added to the column rather than the row above, so it stands on a line of its own
            // under the two links.
            QVConsentOverlay.Link(c, "advertisingPartnersLink", "Advertising partners", h.OnClickAdvertisingNetworksAndTheirPartnersLink);
        }, Place.At(0, 60));
        h.startButtonImage = QVConsentOverlay.StartButton(ui, h, Place.Bottom(210));
        return h;
    }
}
