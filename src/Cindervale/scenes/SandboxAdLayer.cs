/*
 * Builds a canvas under the given parent, with a banner strip, an interstitial card and a video
 * card, and returns the component that holds references to them. Everything that can be shown
 * starts inactive, so building the layer changes nothing on screen. Card supplies the hidden,
 * press-blocking base of the two full-screen cards, and Build then fills each with its own texts
 * and buttons. Countdowns and zone captions start empty and are reached through the component's
 * fields.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Packages.Ads;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>
/// "AdLayer": the sandbox ad network's placeholders, above every popup and the coin strip: the
/// interstitial card, the rewarded-video card, the banner strip and the dark band behind it.
/// </summary>
public static class SandboxAdLayer
{
    /// <summary>Above the coin strip and the popups' canvases.</summary>
    public const int SortingOrder = 200;

    public static SandboxAdCards Build(World world, SceneObject parent)
    {
        var style = Cindervale.ui.UiStyle.Current;
        var layer = UiBuilder.Canvas(world, SandboxAdCards.LayerName, style, SortingOrder, SimplePopupManager.PopupLayer);
        layer.node.SetParent(parent, false);
        var cards = layer.node.AddComponent<SandboxAdCards>();
        var st = layer.style;
        var screen = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);

        // the band behind the banner: black at 0.7 from the banner's top edge down
        cards.bannerBackground = layer.Image("BannerBackground", new Vector2(Camera.ReferenceWidth, SandboxAds.BannerHeight), new Color(0, 0, 0, 0.7f), ImageShape.Rect, 0, Place.Bottom()).sceneObject;
        // The band is a sibling of the banner, not its parent, so each has to be activated and
        // hidden separately.
        cards.bannerBackground.SetActive(false);
        // Being 16 lower than the band and raised by 8, the strip leaves 8 units of band above and
        // below it; being 40 narrower than the canvas, it leaves 20 on each side.
        var bannerPanel = layer.Panel(SandboxAdCards.BannerName, new Vector2(Camera.ReferenceWidth - 40, SandboxAds.BannerHeight - 16), Place.Bottom(8),
            new Color(0.95f, 0.85f, 0.35f, 1f), null, ImageShape.RoundedRect, 0.3f);
        bannerPanel.Label("bannerText", "SANDBOX BANNER  ·  your ad here", new TextStyle(30, new Color(0.2f, 0.15f, 0.05f, 1f), bold: true), new Vector2(640, 60));
        cards.banner = bannerPanel.node;
        cards.banner.SetActive(false);

        // The card is already inactive when its contents are added, so it doesn't flash up during
        // the build; activating its node later shows everything in it.
        var inter = Card(layer, SandboxAdCards.InterstitialName, screen);
        inter.Window(screen).Column("Content", 36, c =>
        {
            c.Label("titleText", "SANDBOX AD", st.title, new Vector2(640, 80));
            c.Label("midText", "A stand-in for an interstitial advert\nbetween two screens.", st.body, new Vector2(640, 110));
            cards.interstitialZone = c.Label("zoneText", "", st.caption, new Vector2(640, 40));
            // Only the size is replaced in this copy of the style, so the shared primary style is
            // unchanged for other screens.
            cards.visitButton = c.Button("visitButton", "Visit advertiser", cards.OnClickVisit, st.primary with { size = new Vector2(340, 88) });
            cards.interstitialCountdown = c.Label("countdownText", "", st.body, new Vector2(640, 50));
            cards.closeButton = c.Button("closeButton", "Close", cards.OnClickClose, st.button with { size = new Vector2(340, 88) });
        });
        cards.interstitial = inter.node;

        var vid = Card(layer, SandboxAdCards.VideoName, screen);
        vid.Window(screen).Column("Content", 36, c =>
        {
            c.Label("titleText", "SANDBOX VIDEO", st.title, new Vector2(640, 80));
            c.Label("midText", "A stand-in for a rewarded video.\nWatch it to the end to earn the reward.", st.body, new Vector2(640, 110));
            cards.videoZone = c.Label("zoneText", "", st.caption, new Vector2(640, 40));
            var bar = c.Image("Bar", new Vector2(560, 28), new Color(1, 1, 1, 0.14f), ImageShape.RoundedRect, 0.5f);
            // Child of the track and exactly its size, so a full fill covers it; the horizontal
            // fill set next lets progress show without resizing the image.
            cards.videoProgress = c.Into(bar.sceneObject).Image("progress", new Vector2(560, 28), st.title.color, ImageShape.RoundedRect, 0.5f);
            cards.videoProgress.fillMethod = FillMethod.Horizontal;
            cards.videoCountdown = c.Label("countdownText", "", st.body, new Vector2(640, 60));
            cards.skipButton = c.Button("skipButton", "Skip (no reward)", cards.OnClickSkip, st.button with { size = new Vector2(340, 88) });
        });
        cards.video = vid.node;
        return cards;
    }

    // a full-canvas card with its own cover, so nothing under it takes a press
    static UiBuilder Card(UiBuilder layer, string name, Vector2 screen)
    {
        var card = layer.Panel(name, screen, Place.Center);
        // Added before the caller puts its window on the card, so the cover comes first and the
        // buttons come after it; the other way round it could swallow their presses.
        card.Blocker();
        card.node.SetActive(false);
        return card;
    }
}
