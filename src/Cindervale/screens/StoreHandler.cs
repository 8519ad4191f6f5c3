using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.Packages.Purchasing;
using Quorvane;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>The store popup: its rows follow the store list (<see cref="ShopItemCreator"/>), its input goes off while a purchase runs.</summary>
public sealed class StoreHandler : PopupHandler
{
    /// <summary>A row of the list: the name and the badge under it share a column, which re-flows round the name when the badge hides.</summary>
    public sealed record Row(SceneObject node, Text name, Text badge, Button price);

    public readonly Dictionary<string, Row> rows = new();

    /// <summary>What the ad removal card says where no ads run.</summary>
    public const string NoAdsNote = "None run in this version";

    /// <summary>Ads run in this build: it has an ad network.</summary>
    static bool AdsRun => platform.PlatformServices.Current.mobileAds != null;
    public Text? messageText;
    public CanvasGroup? group;

    public static StoreHandler? Instance => SimplePopupManager.popupDict.TryGetValue("Store", out var o) ? o.GetComponent<StoreHandler>() : null;

    public override void OnEnter(object? param)
    {
        // opened for a reason (the coins a start or a continue needs): it is the first thing said
        ShowMessage(param as string ?? "", notice: param is string);
        ShopItemCreator.Build();
        Refresh();
        CoinOverlay.Instance?.HideStoreButton();
    }

    public override void OnExit() => CoinOverlay.Instance?.ShowStoreButton();

    /// <summary>Each row shows while its entry is listed and not hidden; the badges name the hot and best packs.</summary>
    public void Refresh()
    {
        foreach (var (id, row) in rows)
        {
            var item = ShopItemCreator.Find(id);
            row.node.SetActive(item is { visible: true });
            if (item == null) continue;
            row.badge.text = item.badge switch { MyShopItem.Badge.Hot => "HOT", MyShopItem.Badge.Best => "BEST VALUE", _ => "" };
            // a build without an ad network shows no ads: the card says so rather than sell a change no one would see
            if (id == Store.AdfreeId && !AdsRun) row.badge.text = NoAdsNote;
            row.badge.sceneObject.SetActive(row.badge.text.Length > 0);
        }
    }

    public void SetInput(bool on)
    {
        if (group != null) group.interactable = on;
    }

    /// <summary>
    /// Shows <paramref name="text"/> over the rows: a quiet line, or with <paramref name="notice"/>
    /// (a failed purchase, why the store opened) large, bright and with a punch, so it is not missed.
    /// </summary>
    public void ShowMessage(string text, bool notice = false)
    {
        if (messageText == null) return;
        messageText.text = text;
        (notice ? noticeStyle : quietStyle)?.ApplyTo(messageText);
        if (notice && text.Length > 0)
        {
            world.tweens.Kill(messageText.sceneObject);
            messageText.sceneObject.localScale = System.Numerics.Vector3.One;
            messageText.sceneObject.PunchScale(new System.Numerics.Vector3(0.18f, 0.18f, 0), 0.35f, 8, 1f);
        }
    }

    /// <summary>The message line's two looks (set by the builder).</summary>
    public TextStyle? quietStyle, noticeStyle;

    public void OnClickItem(string id)
    {
        // the last purchase's message does not stand for this one
        ShowMessage("");
        ShopItemCreator.Find(id)?.OnClick();
    }

    public void OnClickRestore() => Store.OnClickRestore();

    public void OnClickClose()
    {
        ButtonSound();
        SimplePopupManager.PopPopup();
    }

    // a purchase in progress keeps the popup open
    public override void OnBack()
    {
        if (Store.inputEnabled) SimplePopupManager.PopPopup();
    }
}

/// <summary>The sandbox store's confirmation sheet: it answers the open request; the back key cancels it.</summary>
public sealed class PurchaseSheetHandler : PopupHandler
{
    public Text? titleText, priceText;
    PurchaseSheetRequest? request;

    public override void OnEnter(object? param)
    {
        request = Economy.purchaseSheet.open;
        if (titleText != null) titleText.text = request?.title ?? "";
        if (priceText != null) priceText.text = request?.price ?? "";
    }

    public void OnClickBuy() => Answer(true);
    public void OnClickCancel() => Answer(false);
    public override void OnBack() => Answer(false);

    void Answer(bool buy)
    {
        // mid-fade a close would be refused and the answer lost with it
        if (!SimplePopupManager.isStable) return;
        ButtonSound();
        var r = request;
        request = null;
        SimplePopupManager.PopPopup(buy, () => r?.Answer(buy));
    }

    /// <summary>The sheet closed without an answer (the stack was cleared): the purchase is cancelled, never left hanging.</summary>
    public override void OnExit()
    {
        var r = request;
        request = null;
        r?.Cancel();
    }
}

/// <summary>Opens the purchase sheet when the store asks for it, as soon as the popup manager can take it.</summary>
public sealed class PurchaseSheetWatcher : Component
{
    protected override void Update()
    {
        var open = Economy.purchaseSheet.open;
        if (open == null || !SimplePopupManager.isStable) return;
        if (!SimplePopupManager.popupDict.TryGetValue("PurchaseSheet", out var sheet) || sheet.activeSelf) return;
        SimplePopupManager.PushPopup("PurchaseSheet");
    }
}

/// <summary>The coin strip: the balance (its <see cref="ui.CoinCounter"/>) and the store button.</summary>
public sealed class CoinOverlay : Component
{
    public Text coinValueText = null!;
    public Button storeButton = null!;
    public Image coinImage = null!;
    public Image? BG;
    /// <summary>The one writer of the balance shown.</summary>
    public ui.CoinCounter counter = null!;

    public static CoinOverlay? Instance =>
        SimpleOverlayManager.overlays.TryGetValue("CoinOverlay", out var o) ? o.GetComponent<CoinOverlay>() : null;

    public Text CoinValueText => coinValueText;
    public Button StoreButton => storeButton;

    protected override void Awake() => ThemeManager.onChangedMode += OnMode;
    protected override void OnDestroy() => ThemeManager.onChangedMode -= OnMode;

    void OnMode(Mode mode)
    {
        if (BG != null) BG.color = mode.CoinOverlayColor;
    }

    public void OnClickStore()
    {
        SimpleSound.Play("button");
        Store.Open(null);
    }

    public void ShowStoreButton() => storeButton.sceneObject.SetActive(true);
    public void HideStoreButton() => storeButton.sceneObject.SetActive(false);
}
