#!/usr/bin/env python3
"""Buys through the store in the real window, driven over the UI-automation endpoint.

Three runs of the desktop game under xvfb-run on one fresh data folder:
  1. open the store from the coin overlay's "+" button; cancel a pack on the sandbox's sheet;
     buy ad removal (its entry disappears); buy a 750-coin pack and watch the overlay count up;
  2. again with --store-faults PaymentDeclined: a buy is declined and nothing changes;
  3. after deleting the settings store: the start's restore brings ad removal back (the coins,
     which lived in the settings store, are gone), and the Restore button says so.
After each step GET /wallet and GET /shop are read and checked; a screenshot of each step is
saved in --out. Exits 0 when every step held; prints what it saw.

  python3 tools/automation/buy_coins.py --game src/Cindervale.Desktop/bin/Debug/net10.0/Cindervale.Desktop.dll --out /tmp/buy
"""
import argparse
import os
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from drive_game import Endpoint, expect, start_with_endpoint  # noqa: E402

STORE_BUTTON = "System/Overlays/CoinOverlay/BG/storeButton"
COIN_TEXT = "System/Overlays/CoinOverlay/BG/coinValueText"
ROW = "Store/Window/Content/Items/"
MESSAGE = "Store/Window/Content/messageText"
RESTORE = "Store/Window/Content/Buttons/restoreButton"
BUY = "PurchaseSheet/Window/Content/Buttons/buyButton"
CANCEL = "PurchaseSheet/Window/Content/Buttons/cancelButton"


def launch(game, data, out, name, faults=None):
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x1440x24", "dotnet", game, "--data-dir", data,
           "--seed", "7", "--automation-port", "0", "--skip-tutorial"]
    if faults:
        cmd += ["--store-faults", faults]
    proc, url = start_with_endpoint(cmd, os.path.join(out, name + ".log"))
    ep = Endpoint(url)
    to_title(ep)
    return proc, ep


def to_title(ep, timeout=30.0):
    """A first start goes straight into a game (the tutorial's, or --skip-tutorial's from 5, with no
    coin strip); the store is bought from on the title, so leave the game for it."""
    end = time.time() + timeout
    left = False
    while time.time() < end:
        status, listing = ep.call("GET", "/elements")
        paths = [e["path"] for e in listing.get("elements", [])] if status == 200 else []
        if any(p.startswith("TitleScene/") for p in paths):
            return
        if not left and any(p.startswith("PlayScene/") for p in paths):
            ep.call("POST", "/back")
            time.sleep(0.6)
            status, r = ep.call("POST", "/tap", {"element": "QuitPopupOnPlay/Window/Content/downBtn"})
            left = status == 200
        time.sleep(0.3)
    sys.exit("timed out waiting for the title screen")


def until(what, probe, timeout=15.0):
    end = time.time() + timeout
    while time.time() < end:
        v = probe()
        if v:
            return v
        time.sleep(0.1)
    sys.exit("timed out waiting for " + what)


def elements(ep):
    status, listing = ep.call("GET", "/elements")
    if status != 200:
        expect(False, f"GET /elements {status}")
    return {e["path"]: e for e in listing["elements"]}


def wallet(ep):
    status, w = ep.call("GET", "/wallet")
    if status != 200:
        expect(False, f"GET /wallet {status} {w}")
    return w


def shop(ep):
    status, s = ep.call("GET", "/shop")
    if status != 200:
        expect(False, f"GET /shop {status} {s}")
    return s


def count(w, item):
    return next((i["count"] for i in w["items"] if i["id"] == item), 0)


def entry(s, item):
    return next(e for e in s["items"] if e["id"] == item)


def offered(s):
    return {e["id"]: e["offered"] for e in s["items"]}


def show(ep, label):
    w, s = wallet(ep), shop(ep)
    print(f"    /wallet balance={w['balance']} payer={w['payer']} items={[(i['id'], i['count']) for i in w['items']]}")
    print(f"    /shop   open={s['storeOpen']} input={s['storeInput']} offered={[e['id'] for e in s['items'] if e['offered']]}"
          f" not={[(e['id'], e['notOffered']) for e in s['items'] if not e['offered']]}")
    return w, s


def shot(ep, out, name):
    status, png = ep.call("GET", "/screenshot")
    path = os.path.join(out, name + ".png")
    with open(path, "wb") as f:
        f.write(png)
    expect(status == 200 and png[:8] == b"\x89PNG\r\n\x1a\n", f"screenshot {path}")
    return path


def tap(ep, element):
    status, r = ep.call("POST", "/tap", {"element": element})
    expect(status == 200 and r.get("took", "").startswith(element), f"tap {element} ({status}, took {r.get('took') or r.get('error')})")


def overlay_text(ep):
    return elements(ep).get(COIN_TEXT, {}).get("text")


def open_store(ep):
    tap(ep, STORE_BUTTON)
    until("the store popup", lambda: shop(ep)["storeOpen"] and ROW + "200coins" in elements(ep))
    time.sleep(0.6)  # the popup's fade-in


def open_sheet(ep, item):
    tap(ep, ROW + item + "/priceButton")
    until("the purchase sheet", lambda: elements(ep).get(BUY, {}).get("interactable"))
    time.sleep(0.6)  # a press while the sheet fades in is ignored


def settled(ep):
    until("the store to take input again", lambda: shop(ep)["storeInput"], 20)
    time.sleep(0.4)


QUITS = ("QuitPopupOnPlay/Window/Content/downBtn", "QuitPopup/Window/Content/Buttons/QuitButton")


def quit_game(proc, ep):
    # the back key closes what is open, then asks (on the play screen: leave the game; on the title: leave the app); "Quit" leaves
    for _ in range(10):
        if proc.poll() is not None:
            break
        try:
            el = elements(ep)
            quit = next((q for q in QUITS if el.get(q, {}).get("interactable")), None)
            if quit:
                ep.call("POST", "/tap", {"element": quit})
            else:
                ep.call("POST", "/back")
        except OSError:
            break
        time.sleep(0.8)
    code = proc.wait(30)
    expect(code == 0, f"the game quit with exit code {code}")


def run_purchases(game, data, out):
    print("run 1: a fresh player buys")
    proc, ep = launch(game, data, out, "run1")
    until("the store to start", lambda: shop(ep)["storeReady"], 30)
    time.sleep(1.0)
    w, s = show(ep, "start")
    expect(w["balance"] == 0 and not w["payer"], "a fresh wallet holds no coins and the player has not paid")
    expect(all(offered(s).values()), "every entry is offered, ad removal too")
    expect(overlay_text(ep) == "0", f"the coin overlay shows {overlay_text(ep)!r}")
    shot(ep, out, "01-start")

    open_store(ep)
    s = shop(ep)
    rows = [p[len(ROW):] for p in elements(ep) if p.startswith(ROW) and p.count("/") == 4]
    expect(rows == [e["id"] for e in s["items"]], f"the store lists {rows}")
    print("    prices: " + ", ".join(f"{e['id']} {e['serverPrice']}" for e in s["items"]))
    shot(ep, out, "02-store")

    before = show(ep, "before cancel")
    open_sheet(ep, "200coins")
    els = elements(ep)
    print(f"    sheet: {els['PurchaseSheet/Window/Content/titleText']['text']!r} {els['PurchaseSheet/Window/Content/priceText']['text']!r}")
    expect(not shop(ep)["storeInput"] and wallet(ep)["balance"] == 0, "while the sheet waits nothing is paid and the store takes no presses")
    shot(ep, out, "03-sheet")
    tap(ep, CANCEL)
    settled(ep)
    after = show(ep, "after cancel")
    msg = elements(ep)[MESSAGE]["text"]
    expect(after == before and msg == "Purchase cancelled", f"cancel changed neither answer and the store says {msg!r}")
    shot(ep, out, "04-cancelled")

    open_sheet(ep, "adfree")
    tap(ep, BUY)
    settled(ep)
    w, s = show(ep, "after ad removal")
    expect(count(w, "adfree") == 1 and w["payer"], "ad removal is in the wallet and the player is a payer")
    expect(not entry(s, "adfree")["offered"] and entry(s, "adfree")["notOffered"] == "owned", "/shop no longer offers ad removal")
    expect(ROW + "adfree" not in elements(ep), "the ad removal entry has gone from the store")
    shot(ep, out, "05-adfree-bought")

    open_sheet(ep, "750coins")
    shot(ep, out, "06-sheet-750")
    tap(ep, BUY)
    seen, mid = [], None
    end = time.time() + 20
    while time.time() < end:
        t = overlay_text(ep)
        if t is not None and (not seen or seen[-1] != t):
            seen.append(t)
        if mid is None and t not in (None, "0", "750"):
            mid = shot(ep, out, "07-counting")
        if shop(ep)["storeInput"] and t == "750":
            break
        time.sleep(0.05)
    print(f"    the overlay showed {seen}")
    numbers = [int(x) for x in seen]
    expect(numbers == sorted(numbers) and numbers[-1] == 750 and len(numbers) > 3, "the overlay counted up to 750")
    w, s = show(ep, "after 750")
    expect(w["balance"] == 750 and count(w, "coin") == 750, "/wallet holds 750 coins")
    expect(entry(s, "750coins")["offered"], "a coin pack is still offered")
    shot(ep, out, "08-750")
    quit_game(proc, ep)

    print("run 2: the store declines the payment")
    proc, ep = launch(game, data, out, "run2", "PaymentDeclined")
    until("the store to start", lambda: shop(ep)["storeReady"], 30)
    time.sleep(1.0)
    before = show(ep, "start")
    expect(before[0]["balance"] == 750 and count(before[0], "adfree") == 1, "the coins and ad removal were kept")
    open_store(ep)
    open_sheet(ep, "200coins")
    tap(ep, BUY)
    settled(ep)
    after = show(ep, "after decline")
    msg = elements(ep)[MESSAGE]["text"]
    expect(after[0] == before[0] and offered(after[1]) == offered(before[1]), f"the declined buy changed nothing; the store says {msg!r}")
    expect(msg == "The payment was declined", "the reason is on screen")
    expect(overlay_text(ep) == "750", f"the overlay still shows {overlay_text(ep)!r}")
    shot(ep, out, "09-declined")
    quit_game(proc, ep)

    print("run 3: the settings store is deleted")
    for name in os.listdir(data):
        if name.startswith("settings.db"):
            os.remove(os.path.join(data, name))
    proc, ep = launch(game, data, out, "run3")
    until("the store to start", lambda: shop(ep)["storeReady"], 30)
    until("the start's restore", lambda: count(wallet(ep), "adfree") == 1, 15)
    w, s = show(ep, "after the start's restore")
    expect(count(w, "adfree") == 1 and w["payer"] and not entry(s, "adfree")["offered"], "ad removal is back from the receipts")
    expect(w["balance"] == 0, "the coins lived in the deleted settings store (consumables are not restored)")
    open_store(ep)
    expect(ROW + "adfree" not in elements(ep), "the store does not offer ad removal again")
    tap(ep, RESTORE)
    until("the restore's message", lambda: elements(ep)[MESSAGE]["text"], 10)
    msg = elements(ep)[MESSAGE]["text"]
    w2, _ = show(ep, "after Restore")
    expect(msg == "Purchases restored" and count(w2, "adfree") == 1, f"Restore says {msg!r} and credits nothing twice")
    shot(ep, out, "10-restored")
    quit_game(proc, ep)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--game", required=True, help="Cindervale.Desktop.dll to start under xvfb-run")
    ap.add_argument("--out", default=tempfile.mkdtemp(prefix="cindervale-buy-out-"))
    args = ap.parse_args()
    os.makedirs(args.out, exist_ok=True)
    data = tempfile.mkdtemp(prefix="cindervale-buy-")
    started = time.time()
    run_purchases(args.game, data, args.out)
    print(f"done in {time.time() - started:.1f} s; data in {data}, output in {args.out}")


if __name__ == "__main__":
    main()
