using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.economy;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.ui;

/// <summary>
/// The coin balance on the coin strip, and the one writer of its number: it follows the wallet's
/// changes by itself, and counts coins in (flying to its coin) and out (falling from it, one a
/// coin). While a count runs it shows the count's steps instead of the wallet, and ends on the
/// balance. The coins themselves move in the store (<see cref="Store"/>); this only shows them.
/// </summary>
public sealed class CoinCounter : Component
{
    public Text label = null!;
    /// <summary>The coin icon: where coins land and from where spent ones fall.</summary>
    public Image coin = null!;

    int counting;
    float lastStep;
    /// <summary>A count that shows no step for this long (its coins were taken off the screen) gives the number back to the wallet, seconds.</summary>
    const float StalledCount = 3f;

    /// <summary>The number shown now.</summary>
    public int shown { get; private set; }

    /// <summary>The strip's counter, or null where the world has no coin strip.</summary>
    public static CoinCounter? Instance => CoinOverlay.Instance?.counter;

    static int Balance => Quorvane.Wallet.exists ? Store.coin : 0;

    protected override void Awake() => Quorvane.Wallet.itemChangeRecorded += OnWalletChanged;
    protected override void OnDestroy() => Quorvane.Wallet.itemChangeRecorded -= OnWalletChanged;
    protected override void Start()
    {
        // a count asked for before the strip's first frame keeps its number
        if (counting == 0) Show(Balance);
    }

    protected override void Update()
    {
        if (counting > 0 && Time.time - lastStep > StalledCount)
        {
            counting = 0;
            Show(Balance);
        }
    }

    // a bought pack is counted in by its flight once the store's sheet has answered, not when the store credits it
    void OnWalletChanged(Quorvane.InventoryItem item, int change, string? where)
    {
        if (counting == 0 && item.id == Store.CoinId && where != "iap") Show(Balance);
    }

    /// <summary>Shows <paramref name="n"/> until the wallet changes or a count starts (a popup that is about to count its coins in shows the balance before them).</summary>
    public void Show(int n)
    {
        shown = n;
        lastStep = Time.time;
        label.SetNumber(n);
    }

    public Vector3 coinWorldPosition => coin.sceneObject.position;

    public void PlayCoinGetEffect()
    {
        var o = coin.sceneObject;
        // coins land closer together than a punch lasts: each starts from rest, or they would add up and leave the coin swollen
        Tweens.Kill(o, complete: true);
        o.PunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.2f, 8, 1f);
    }

    /// <summary>
    /// Counts <paramref name="n"/> coins already spent out of the number, from <paramref name="from"/>
    /// down one a coin over <paramref name="duration"/> seconds, a falling coin for each. The
    /// sequence completes when the last has started; with n = 0 it is empty.
    /// </summary>
    public Sequence CountOut(int from, int n, float duration)
    {
        var seq = Tweens.Sequence();
        if (n <= 0) return seq;
        BeginCount();
        Show(from);
        var at = coinWorldPosition;
        var to = at - new Vector3(0, 0.5f, 0);
        for (int i = 0; i < n; i++)
        {
            bool last = i == n - 1;
            seq.InsertCallback(duration / n * i, () =>
            {
                SimpleSound.Play("coin_use");
                Show(shown - 1);
                // under the strip: off the play screen its effects layer is not drawn, and a coin with no canvas above it would be drawn at world size
                puzzle.GainCoin.Create(at, to, false, coin.sceneObject.parent);
                if (last) EndCount(from - n);
            });
        }
        return seq;
    }

    /// <summary>
    /// Flies <paramref name="n"/> pooled coins, already credited to <paramref name="balance"/>, from
    /// <paramref name="from"/> (a world point) under <paramref name="parent"/> (a popup's root) to
    /// the coin, all leaving within one second; the number counts up from the balance less
    /// <paramref name="n"/> as they land. <paramref name="done"/> runs when the last has landed
    /// (at once for none, or when the strip is not shown).
    /// </summary>
    public void CountIn(int n, int balance, SceneObject parent, Vector3 from, Action done)
    {
        if (n <= 0 || !sceneObject.activeInHierarchy)
        {
            if (counting == 0) Show(balance);
            done();
            return;
        }
        var to = coinWorldPosition;
        BeginCount();
        Show(balance - n);
        int landed = 0;
        var seq = Tweens.Sequence();
        for (int i = 0; i < n; i++)
        {
            seq.InsertCallback((float)i / n, () =>
            {
                var o = SimplePool.GetItem("FlyingCoin", from, parent);
                var cv = o.GetComponent<Canvas>();
                int layer = cv?.sortingLayer ?? 0, order = cv?.sortingOrder ?? 0;
                // above every popup while it flies
                if (cv != null) (cv.sortingLayer, cv.sortingOrder) = (SimplePopupManager.PopupLayer, scenes.CoinOverlayStrip.SortingOrder + 1);
                o.position = from;
                o.localScale = Vector3.One * 0.6f;
                o.MoveTo(to, 0.5f).SetEase(Ease.OutSine).OnComplete(() =>
                {
                    if (cv != null) (cv.sortingLayer, cv.sortingOrder) = (layer, order);
                    Show(shown + 1);
                    SimpleSound.Play("coin_get", false, 0.02f);
                    SimplePool.Abandon(o);
                    PlayCoinGetEffect();
                    if (++landed == n)
                    {
                        EndCount(balance);
                        done();
                    }
                });
            });
        }
    }

    /// <summary>
    /// The bought coins fly in: after 0.5 s a burst of pooled coins scatters at <paramref name="from"/>,
    /// then each flies to the coin after its own short delay and adds its share to the number.
    /// Amounts other than the catalogue's packs fly no coins. The number ends on the balance.
    /// </summary>
    public System.Collections.IEnumerator CoCountInBurst(int n, Vector3 from, SceneObject parent, Action done)
    {
        BeginCount();
        yield return new WaitForSeconds(0.5f);
        var (flying, per) = Store.CoinAnimationPlan(n);
        if (flying > 0) Show(Balance - n);
        var coins = new List<SceneObject>(flying);
        var rnd = world.cosmeticRandom;
        for (int i = 0; i < flying; i++)
        {
            var c = SimplePool.GetItem("FlyingCoin", from, parent);
            // above the store popup, where the flight happens
            if (c.GetComponent<Canvas>() is { } cv) { cv.sortingLayer = SimplePopupManager.PopupLayer; cv.sortingOrder = scenes.CoinOverlayStrip.SortingOrder + 1; }
            c.localScale = Vector3.One;
            var offset = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, 0);
            c.MoveTo(from + offset, 0.2f);
            coins.Add(c);
            yield return null;
        }
        // one coin a frame, then the last one's scatter
        if (flying > 0) yield return new WaitForSeconds(0.2f);

        var target = coinWorldPosition;
        var fly = Tweens.Sequence();
        foreach (var c in coins)
        {
            var flyingCoin = c;
            fly.Insert(0f, flyingCoin.ScaleTo(0.6f, 0.5f));
            fly.Insert(0f, flyingCoin.MoveTo(target, 0.5f).SetEase(Ease.InSine).SetDelay((float)rnd.NextDouble() * 0.5f).OnComplete(() =>
            {
                Show(shown + per);
                SimpleSound.Play("coin_get");
                if (flyingCoin.GetComponent<Canvas>() is { } cv) { cv.sortingLayer = 0; cv.sortingOrder = PlayLayout.EffectOrder; }
                SimplePool.Abandon(flyingCoin);
                PlayCoinGetEffect();
            }));
        }
        if (flying > 0) while (fly.IsPlaying()) yield return null;
        // whatever the flight showed, the number ends on the balance
        EndCount(Balance);
        done();
    }

    /// <summary>A count starts: the stall guard times it from now, not from the last number shown (which may be minutes old).</summary>
    void BeginCount()
    {
        counting++;
        lastStep = Time.time;
    }

    /// <summary>A count is over: the last one to end shows <paramref name="balance"/>, where the coins now stand.</summary>
    void EndCount(int balance)
    {
        if (counting > 0) counting--;
        if (counting == 0) Show(balance);
    }
}
