#!/usr/bin/env python3
"""A default desktop run (no ad network: no --sandbox-ads) in the real window, through the endpoint.

On a full stack (--skip-tutorial and a drawn board): the pause popup's Title asks first and says the
game is dropped; the first top-out offers the free continue and no video; the second offers the
180-coin continue and no video, which with no coins opens the store saying why (and the ad removal
card saying no ads run), a 750-coin pack is bought on the sandbox's sheet and the continue spends
180; the third top-out ends the game and the result offers no double; a locked level on the title
says "Reach 15 to unlock". A screenshot of each step goes into --out; exit 1 when a step fails.

  python3 tools/automation/no_ads_walk.py --game src/Cindervale.Desktop/bin/Debug/net10.0/Cindervale.Desktop.dll --out /tmp/noads
"""
import argparse
import os
import signal
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from drive_game import Endpoint, start_with_endpoint, wait_stable  # noqa: E402

ap = argparse.ArgumentParser()
ap.add_argument("--game", required=True, help="Cindervale.Desktop.dll to start under xvfb-run")
ap.add_argument("--out", required=True, help="folder for the screenshots and the game's log")
ARGS = ap.parse_args()
GAME, OUT = ARGS.game, ARGS.out
os.makedirs(OUT, exist_ok=True)
FULL = "1 . . . . .\n2 . . . . .\n3 . . . . .\n4 . . . 9 9\n5 . . . 10 14\n6 . . . 11 15\n7 . . . 12 16\n8 . . . 13 17\n"
CH = "ContinuePopup/Window/Content/Choices/"
fails = []


def ok(cond, what):
    print(("  ok   " if cond else "  FAIL ") + what, flush=True)
    if not cond:
        fails.append(what)


def shot(ep, name):
    s, png = ep.call("GET", "/screenshot")
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(png)


def elements(ep):
    return {e["path"]: e for e in ep.call("GET", "/elements")[1]["elements"]}


def until(ep, what, cond, timeout=20):
    end = time.time() + timeout
    while time.time() < end:
        r = cond()
        if r:
            return r
        time.sleep(0.2)
    ok(False, "waited for " + what)
    return None


def top_popup_is(ep, name, path):
    def check():
        if any(p.startswith(path) and e["interactable"] for p, e in elements(ep).items()):
            time.sleep(0.8)  # let it finish fading in
            return True
        return False
    return check


def tap(ep, el):
    s, r = ep.call("POST", "/tap", {"element": el})
    ok(s == 200, f"tap {el} -> {r.get('took') or r.get('error')}")
    return r


def start(data, extra):
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x1440x24", "dotnet", GAME, "--data-dir", data, "--seed", "7",
           "--automation-port", "0"] + extra
    return start_with_endpoint(cmd, os.path.join(OUT, "game.log"))


def drop_until(ep, path):
    for _ in range(30):
        if any(p.startswith(path) for p in elements(ep)):
            return True
        ep.call("POST", "/tap", {"element": "DropButton"})
        time.sleep(1.5)
    return any(p.startswith(path) for p in elements(ep))


def main():
    data = tempfile.mkdtemp(prefix="i21play-")
    board = os.path.join(data, "board.txt")
    open(board, "w").write(FULL)
    proc, url = start(data, ["--skip-tutorial", "--board", board])
    ep = Endpoint(url)
    try:
        wait_stable(ep, 20)
        s, ads = ep.call("GET", "/ads")
        ok(ads["network"] == "none", "no ad network: " + ads["network"])
        shot(ep, "01-play-full-stack")
        # pause -> title: the confirmation says the game is dropped
        tap(ep, "PauseButton")
        until(ep, "pause", top_popup_is(ep, "PausePopup", "PausePopup/Window/Content/titleButton"))
        tap(ep, "PausePopup/Window/Content/titleButton")
        until(ep, "quit confirmation", top_popup_is(ep, "QuitPopupOnPlay", "QuitPopupOnPlay/Window/Content/upBtn"))
        el = elements(ep)
        ok(el.get("QuitPopupOnPlay/Window/Content/noteText", {}).get("text", "").startswith("Quitting drops this game"), "the note says the game is dropped")
        shot(ep, "02-quit-confirmation-note")
        tap(ep, "QuitPopupOnPlay/Window/Content/upBtn")
        time.sleep(1)
        # top-out: the free continue, no video
        ep.call("POST", "/tap", {"element": "DropButton"})
        until(ep, "continue popup", top_popup_is(ep, "ContinuePopup", CH + "playOnFree"))
        el = elements(ep)
        ok(CH + "playOnFree" in el and CH + "playOnAd" not in el and CH + "playOnCoin" not in el, "free continue only")
        shot(ep, "03-continue-free-no-video")
        tap(ep, CH + "playOnFree")
        time.sleep(3)
        wait_stable(ep, 20)
        shot(ep, "04-after-free-continue")
        # second top-out: the coin continue, no video
        ok(drop_until(ep, CH + "playOnCoin"), "a second continue offer")
        until(ep, "coin continue", top_popup_is(ep, "ContinuePopup", CH + "playOnCoin"))
        el = elements(ep)
        ok(CH + "playOnCoin" in el and CH + "playOnAd" not in el and CH + "playOnFree" not in el, "coin continue only, no video")
        ok(el.get(CH + "playOnCoin/coinText", {}).get("text") == "180", "the coin button says 180")
        shot(ep, "05-continue-coin-no-video")
        time.sleep(4)
        shot(ep, "06-continue-no-thanks-shown")
        tap(ep, CH + "playOnCoin")
        until(ep, "store", lambda: "Store/Window/Content/Items/750coins/priceButton" in elements(ep) and elements(ep)["Store/Window/Content/Items/750coins/priceButton"]["interactable"])
        el = elements(ep)
        ok(el["Store/Window/Content/messageText"]["text"] == "A continue takes 180 coins; you have 0", "store says why: " + el["Store/Window/Content/messageText"]["text"])
        ok(el["Store/Window/Content/Items/adfree/Text/badge"]["text"] == "None run in this version", "ad removal card says no ads run")
        shot(ep, "07-store-why-and-adfree-card")
        tap(ep, "Store/Window/Content/Items/750coins/priceButton")
        until(ep, "sheet", top_popup_is(ep, "PurchaseSheet", "PurchaseSheet/Window/Content/Buttons/buyButton"))
        tap(ep, "PurchaseSheet/Window/Content/Buttons/buyButton")
        until(ep, "coins", lambda: ep.call("GET", "/wallet")[1]["balance"] == 750 and ep.call("GET", "/shop")[1]["storeInput"])
        time.sleep(1)
        tap(ep, "Store/Window/Content/Buttons/closeButton")
        until(ep, "continue again", top_popup_is(ep, "ContinuePopup", CH + "playOnCoin"))
        tap(ep, CH + "playOnCoin")
        time.sleep(3)
        bal = ep.call("GET", "/wallet")[1]["balance"]
        ok(bal == 570, f"180 coins spent on the continue: balance {bal}")
        wait_stable(ep, 20)
        shot(ep, "08-after-coin-continue")
        # third top-out: no continue left: the result, with no double button
        ok(drop_until(ep, "ResultPopup/Window/playButton"), "the result")
        until(ep, "result ready", top_popup_is(ep, "ResultPopup", "ResultPopup/Window/playButton"), 15)
        el = elements(ep)
        ok("ResultPopup/Window/doubleButton" not in el, "no double button without a video")
        shot(ep, "09-result-no-double")
        # every shown button of the result answers
        tap(ep, "ResultPopup/Window/Small/homeButton")
        until(ep, "title", lambda: "TitleScene/PlayButton" in elements(ep) and elements(ep)["TitleScene/PlayButton"]["interactable"])
        shot(ep, "10-title")
        # a locked level says how to unlock it
        tap(ep, "TitleScene/StartLevel/Levels/lv15")
        time.sleep(0.3)
        el = elements(ep)
        msg = [e["text"] for p, e in el.items() if p.endswith("MessageStrip/message")]
        ok(msg and msg[0] == "Reach 15 to unlock", f"locked level message {msg}")
        shot(ep, "11-reach-15-to-unlock")
    finally:
        print("failures:", fails)
        proc.send_signal(signal.SIGTERM)
        try:
            proc.wait(20)
        except Exception:
            proc.kill()


main()
sys.exit(1 if fails else 0)
