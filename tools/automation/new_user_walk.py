#!/usr/bin/env python3
"""A new player's whole session in the real window, in one run of the game on a fresh data folder.

Starts the desktop game (under xvfb-run when there is no DISPLAY) with the UI-automation endpoint,
the developer's sandbox ad network (--sandbox-ads: a placeholder card plays each rewarded video) and
a first board of two 9s and two 14s, then walks through:
  first start straight into the tutorial (its board, no row timer), each of its hints followed (a
  screenshot a step, the merge card and the end cover), then the game goes on on the first board;
  a 10 and a 15 made (they unlock the title's levels); the back
  key and the back button on play (the quit confirmation, kept playing); pause, its back key, and
  a free restart from 5; the stack reaching the top: the continue popup's ring counting down, the
  free continue clearing the four lowest rows; the next top-out: the coin continue with too few
  coins opening the store above the popup (its back key closes only the store), then a video
  continue; the last top-out ending the game: the result counting the score and paying the coins;
  the title: the quit confirmation on the back key, the settings popup and its back key, 10 and 15
  unlocked, 15 with too few coins opening the store, coins bought, 15 paid through the coin
  overlay; pause and a paid restart from 15; a coin continue (180); a continue left to time out,
  the result, a paid retry; the title through pause; 10 paid; quit from play to the title; the
  title's quit confirmation quitting the game (exit 0).
Real input goes through xdotool for a drag and for the back key (Escape) where the walk says so;
the rest through the endpoint. Every step saves a screenshot into --out and the walk stops with a
non-zero exit at the first step that does not hold.

  python3 tools/automation/new_user_walk.py --game src/Cindervale.Desktop/bin/Debug/net10.0/Cindervale.Desktop.dll --out /tmp/walk
"""
import argparse
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from drive_game import Endpoint, play_tutorial, start_with_endpoint  # noqa: E402

# the first board: two 9s and two 14s with a free cell between each pair
FIRST_BOARD = "9 . 9 14 . 14\n"

COIN_TEXT = "System/Overlays/CoinOverlay/BG/coinValueText"
CONTINUE = "ContinuePopup/Window/Content/"
CHOICES = CONTINUE + "Choices/"
VIDEO = "System/Overlays/AdLayer/SandboxVideo/Window/Content/"
INTERSTITIAL = "System/Overlays/AdLayer/SandboxInterstitial/Window/Content/"
RESULT = "ResultPopup/Window/"
QUIT_ON_PLAY = "QuitPopupOnPlay/Window/Content/"
PAUSE = "PausePopup/Window/Content/"
STORE_ROW = "Store/Window/Content/Items/"
BUY = "PurchaseSheet/Window/Content/Buttons/buyButton"


class Walk:
    def __init__(self, ep, proc, out, log_path, data):
        self.data = data
        self.ep, self.proc, self.out, self.log_path = ep, proc, out, log_path
        self.step_no = 0
        self.started = time.time()
        self.wid = None
        self.interstitials = 0

    # ---- reporting -------------------------------------------------------------------------
    def step(self, title):
        self.step_no += 1
        self.title = f"{self.step_no:02d}-{re.sub(r'[^a-z0-9]+', '-', title.lower()).strip('-')}"
        print(f"[{time.time() - self.started:6.1f} s] step {self.step_no}: {title}")

    def expect(self, cond, what):
        print(("    ok   " if cond else "    FAIL ") + what)
        if not cond:
            self.shot("failed")
            print(f"walk stopped at step {self.step_no}; screenshots and game.log in {self.out}")
            if self.proc and self.proc.poll() is None:
                self.proc.kill()
            sys.exit(1)

    def shot(self, suffix=""):
        status, png = self.ep.call("GET", "/screenshot")
        name = self.title + (("-" + suffix) if suffix else "") + ".png"
        path = os.path.join(self.out, name)
        if status == 200 and isinstance(png, bytes):
            with open(path, "wb") as f:
                f.write(png)
        return path

    # ---- reading the screen ------------------------------------------------------------------
    def elements(self):
        status, listing = self.ep.call("GET", "/elements")
        if status != 200:
            self.expect(False, f"GET /elements answered {status}")
        return {e["path"]: e for e in listing["elements"]}

    def board(self):
        return self.ep.call("GET", "/board")[1]

    def wallet(self):
        return self.ep.call("GET", "/wallet")[1]["balance"]

    def shop(self):
        return self.ep.call("GET", "/shop")[1]

    def until(self, what, probe, timeout=15.0, every=0.15):
        end = time.time() + timeout
        while time.time() < end:
            # past the first start's 180 s the sandbox shows interstitials at the zones: closed as a player would
            if self.dismiss_ad():
                end += 3
                continue
            v = probe()
            if v:
                return v
            time.sleep(every)
        self.expect(False, "timed out waiting for " + what)

    def shown(self, path):
        return path in self.elements()

    def can_tap(self, path):
        return self.elements().get(path, {}).get("interactable", False)

    def popup_open(self, name):
        # an open popup's window is listed; it rests once a tap at its buttons reaches them
        return any(p.startswith(name + "/") for p in self.elements())

    def wait_popup(self, name, button, timeout=15.0):
        self.until(f"{name} to open", lambda: self.can_tap(button), timeout)
        time.sleep(0.35)

    def wait_closed(self, name, timeout=8.0):
        self.until(f"{name} to close", lambda: not self.popup_open(name), timeout)
        time.sleep(0.3)

    def scene(self):
        e = self.elements()
        if any(p.startswith("TitleScene/") for p in e):
            return "TitleScene"
        if any(p.startswith("PlayScene/") for p in e):
            return "PlayScene"
        return None

    def log(self):
        with open(self.log_path) as f:
            return f.read()

    def events(self):
        """The names in the events file (the log shows events only at debug level)."""
        path = os.path.join(self.data, "analytics.jsonl")
        if not os.path.exists(path):
            return []
        with open(path) as f:
            return [json.loads(line).get("name") for line in f if line.strip()]

    # ---- acting ------------------------------------------------------------------------------
    def dismiss_ad(self):
        status, ads = self.ep.call("GET", "/ads")
        if status != 200 or ads.get("showing") != "SandboxInterstitial":
            return False
        close = INTERSTITIAL + "closeButton"
        end = time.time() + 5
        while time.time() < end and not self.can_tap(close):
            time.sleep(0.2)
        self.ep.call("POST", "/tap", {"element": close})
        self.interstitials += 1
        time.sleep(0.5)
        return True

    def tap(self, element):
        self.dismiss_ad()
        status, r = self.ep.call("POST", "/tap", {"element": element})
        self.expect(status == 200 and (r.get("took") or "").startswith(element), f"tap {element} (took {r.get('took') or r.get('error')})")

    def back(self):
        status, r = self.ep.call("POST", "/back")
        self.expect(status == 200, f"back key (POST /back) {status}")
        time.sleep(0.1)

    def window(self):
        if self.wid is None:
            out = subprocess.run(["timeout", "10", "xdotool", "search", "--sync", "--onlyvisible", "--name", "Cindervale"],
                                 capture_output=True, text=True).stdout.split()
            self.expect(bool(out), "xdotool found the game's window")
            self.wid = out[0]
        return self.wid

    def real_escape(self):
        subprocess.run(["xdotool", "key", "--window", self.window(), "Escape"], check=True)
        time.sleep(0.15)

    def real_drag(self, frm, to):
        """A mouse drag with xdotool from one element's centre to another's (window pixels)."""
        e = self.elements()
        a, b = e[frm]["window"], e[to]["window"]
        ax, ay = a["x"] + a["width"] / 2, a["y"] + a["height"] / 2
        bx, by = b["x"] + b["width"] / 2, b["y"] + b["height"] / 2
        w = self.window()
        subprocess.run(["xdotool", "mousemove", "--window", w, str(int(ax)), str(int(ay))], check=True)
        subprocess.run(["xdotool", "mousedown", "1"], check=True)
        time.sleep(0.06)
        for i in range(1, 11):
            x, y = ax + (bx - ax) * i / 10, ay + (by - ay) * i / 10
            subprocess.run(["xdotool", "mousemove", "--window", w, str(int(x)), str(int(y))], check=True)
            time.sleep(0.03)
        time.sleep(0.06)
        subprocess.run(["xdotool", "mouseup", "1"], check=True)

    def overlay(self):
        return self.elements().get(COIN_TEXT, {}).get("text")

    # ---- game helpers ------------------------------------------------------------------------
    def rows(self):
        return self.board()["rows"]

    def wait_still(self, timeout=15.0):
        return self.until("the board to rest", lambda: (lambda b: b if b["ready"] and b["stable"] else None)(self.board()), timeout)

    def wait_top_out(self, timeout=150.0):
        """Lets rows rise until the stack reaches the top: a continue popup or the end of the game."""
        def reached():
            e = self.elements()
            if CHOICES + "playOnFree" in e or CHOICES + "playOnCoin" in e:
                return "continue"
            if self.board().get("gameOver"):
                return "over"
            return None
        return self.until("the stack to reach the top", reached, timeout, every=0.5)

    def faces(self):
        return [c["face"] for c in self.board()["cells"] if c["face"]]

    def pair_of(self, face):
        """Paths of two blocks of one face in one row (the first board's pairs, wherever rows have pushed them)."""
        cells = [c for c in self.wait_still()["cells"] if c["face"] == face]
        self.expect(len(cells) == 2 and cells[0]["y"] == cells[1]["y"], f"two {face}s in one row")
        return tuple(f"PlayScene/BoardArea/Board/Tile({c['x']},{c['y']})/Block" for c in sorted(cells, key=lambda c: c["x"]))

    def cleared_by_continue(self, before):
        """The four lowest rows went and what stood above them fell into their place."""
        def settled():
            b = self.board()
            return b if b["ready"] and b["stable"] and not b["gameOver"] and all(r.replace(".", "").strip() == "" for r in b["rows"][:4]) else None
        b = self.until("the four lowest rows to clear", settled, 8)
        return b["rows"][4:] == before[:4], b["rows"]


def launch(game, data, out):
    board_file = os.path.join(data, "first-board.txt")
    with open(board_file, "w") as f:
        f.write(FIRST_BOARD)
    cmd = ["dotnet", game, "--data-dir", data, "--seed", "11", "--board", board_file,
           "--automation-port", "0", "--sandbox-ads"]
    log_path = os.path.join(out, "game.log")
    proc, url = start_with_endpoint(cmd, log_path)
    return proc, Endpoint(url), log_path


def continue_popup_counts_down(w):
    """The ring runs: no "No thanks" at first, "No thanks" after three seconds."""
    w.wait_popup("ContinuePopup", CHOICES + "playOnFree" if w.shown(CHOICES + "playOnFree") else CHOICES + "playOnCoin")
    t0 = time.time()
    first = w.shot("ring-start")
    w.expect(not w.shown(CONTINUE + "noThanks"), "no 'No thanks' in the first seconds")
    w.until("'No thanks' after three seconds", lambda: w.shown(CONTINUE + "noThanks"), 6)
    waited = time.time() - t0
    w.expect(2.0 <= waited + 0.6 <= 5.0, f"'No thanks' showed about 3 s after opening (seen {waited + 0.6:.1f} s after)")
    second = w.shot("ring-later")
    w.expect(open(first, "rb").read() != open(second, "rb").read(), "the ring moved between the two screenshots")


def walk(w):
    # 1 -------------------------------------------------------------------------------------------
    w.step("first start goes straight into the tutorial from 5")
    w.until("the play screen", lambda: w.scene() == "PlayScene", 30)
    b = w.until("the tutorial's board", lambda: (lambda b: b if b["ready"] and b["rows"][-2:] == [". . . . . 4", "2 5 2 . 6 3"] else None)(w.board()), 20)
    w.expect(not b["tutorial"]["cleared"] and b["rowsMade"] == 0, "the tutorial is not cleared and no row has risen")
    w.until("the first hint", lambda: w.board()["tutorial"]["hint"], 10)
    time.sleep(0.8)
    w.shot()

    def seen(what):
        w.step(f"tutorial: {'step ' + str(what) if isinstance(what, int) else what}")
        time.sleep(0.7 if isinstance(what, int) else 0.2)
        w.shot()

    b = play_tutorial(w.ep, seen)
    w.expect(b["tutorial"]["cleared"] and b["rowsMade"] == 2, "the tutorial is cleared and one row rose after it")
    w.expect(w.wallet() == 0, "the tutorial paid no coins")
    w.expect(not any(c.get("coin") for c in b["cells"]), "no block carries a coin")
    w.shot("cleared")

    w.step("the game goes on, on the first board")
    b = w.until("the first board", lambda: (lambda b: b if b["ready"] and b["stable"] and b["rows"][-1].split() == ["9", ".", "9", "14", ".", "14"] else None)(w.board()), 20)
    log = w.log()
    w.expect("Enter TitleScene" not in log, "the title screen was skipped")
    w.expect("APPINIT" in w.events(), "the first run was logged (APPINIT in the events file)")
    w.expect(w.wallet() == 0, "a new player has 0 coins")
    w.shot()

    w.step("a 10 made with a real mouse drag (xdotool)")
    a, b = w.pair_of(9)
    w.real_drag(a, b)
    w.until("the 10", lambda: 10 in w.faces(), 5)
    w.wait_still()
    w.shot()

    w.step("a 15 made through the endpoint's drag")
    a, b = w.pair_of(14)
    status, r = w.ep.call("POST", "/drag", {"from": a, "to": b})
    w.expect(status == 200, f"drag the 14 onto the 14 ({r.get('took')})")
    w.until("the 15", lambda: 15 in w.faces(), 5)
    w.wait_still()
    w.shot()

    # 2 -------------------------------------------------------------------------------------------
    w.step("the back key (real Escape) on play opens the quit confirmation; Escape again closes it")
    w.real_escape()
    w.wait_popup("QuitPopupOnPlay", QUIT_ON_PLAY + "upBtn")
    e = w.elements()
    w.expect((e[QUIT_ON_PLAY + "upBtn"]["text"], e[QUIT_ON_PLAY + "downBtn"]["text"]) == ("Resume", "Quit"), "it offers Resume and Quit")
    w.shot()
    w.real_escape()
    w.wait_closed("QuitPopupOnPlay")
    w.expect(w.scene() == "PlayScene" and not w.board()["gameOver"], "still playing")

    w.step("the back button asks the same; Resume keeps playing")
    w.tap("PlayScene/TopBar/Corner/BackButton")
    w.wait_popup("QuitPopupOnPlay", QUIT_ON_PLAY + "upBtn")
    w.shot()
    w.tap(QUIT_ON_PLAY + "upBtn")
    w.wait_closed("QuitPopupOnPlay")
    w.expect(w.scene() == "PlayScene" and not w.board()["gameOver"], "still playing")

    w.step("pause; its back key resumes")
    w.tap("PlayScene/TopBar/Corner/PauseButton")
    w.wait_popup("PausePopup", PAUSE + "resumeButton")
    w.shot()
    w.back()
    w.wait_closed("PausePopup")
    w.expect(w.scene() == "PlayScene", "back on play")

    w.step("pause, Restart from 5 is free")
    rows_before = w.rows()
    w.tap("PlayScene/TopBar/Corner/PauseButton")
    w.wait_popup("PausePopup", PAUSE + "restartButton")
    w.tap(PAUSE + "restartButton")
    w.wait_popup("QuitPopupOnPlay", QUIT_ON_PLAY + "upBtn")
    e = w.elements()
    w.expect((e[QUIT_ON_PLAY + "upBtn"]["text"], e[QUIT_ON_PLAY + "downBtn"]["text"]) == ("Restart", "Resume"), "the confirmation offers Restart and Resume")
    w.shot("confirm")
    w.tap(QUIT_ON_PLAY + "upBtn")
    w.wait_closed("QuitPopupOnPlay")
    b = w.wait_still(20)
    w.expect(b["rows"] != rows_before and b["score"] == 0, "a new game with its own opening rows, score 0")
    w.expect(w.wallet() == 0, "nothing was charged")
    w.shot()

    # 3 -------------------------------------------------------------------------------------------
    w.step("the stack reaches the top: the first continue ever is free, its ring counts down")
    w.expect(w.wait_top_out() == "continue", "a continue is offered (network up, a sandbox video available)")
    w.expect(w.shown(CHOICES + "playOnFree") and not w.shown(CHOICES + "playOnCoin"), "only the free continue is offered")
    continue_popup_counts_down(w)

    w.step("the free continue clears the four lowest rows")
    before = w.rows()
    w.tap(CHOICES + "playOnFree")
    w.wait_closed("ContinuePopup")
    w.shot("shaking")
    ok, after = w.cleared_by_continue(before)
    w.expect(ok, "the four lowest rows went; the rows above fell into their place:\n      " + "\n      ".join(after))
    w.shot()

    w.step("next top-out: coin continue with 0 coins opens the store above; its back key closes only the store")
    w.expect(w.wait_top_out() == "continue", "a continue is offered again")
    w.wait_popup("ContinuePopup", CHOICES + "playOnCoin")
    w.expect(w.shown(CHOICES + "playOnCoin") and w.shown(CHOICES + "playOnAd") and not w.shown(CHOICES + "playOnFree"),
             "coins (180) and a video are offered")
    w.expect(w.elements()[CHOICES + "playOnCoin/coinText"]["text"] == "180", "the coin button says 180")
    w.shot("offer")
    w.tap(CHOICES + "playOnCoin")
    w.until("the store above the continue popup", lambda: w.shop()["storeOpen"], 8)
    time.sleep(3.0)
    w.shot("store-above")
    w.expect(w.popup_open("ContinuePopup") and w.wallet() == 0, "the continue popup waits under the store; nothing paid")
    w.back()
    w.until("the store to close", lambda: not w.shop()["storeOpen"], 8)
    time.sleep(0.4)
    w.expect(w.can_tap(CHOICES + "playOnAd"), "the continue popup is back on top, still counting")

    w.step("continue by video: the sandbox video plays to its end and the four lowest rows clear")
    before = w.rows()
    w.tap(CHOICES + "playOnAd")
    w.wait_popup("SandboxVideo", VIDEO + "skipButton")
    w.shot("video")
    w.until("the video to end", lambda: not w.can_tap(VIDEO + "skipButton"), 10)
    w.wait_closed("ContinuePopup")
    ok, after = w.cleared_by_continue(before)
    w.expect(ok, "the four lowest rows went:\n      " + "\n      ".join(after))
    w.expect("SandboxAds - video watched to the end: reward earned" in w.log(), "the video reported watched")
    w.shot()

    # 4 -------------------------------------------------------------------------------------------
    w.step("no continue left: the game ends, the result counts the score up and pays the coins")
    coins_before = w.wallet()
    w.expect(w.wait_top_out() == "over", "the third top-out ends the game without an offer")
    score = w.board()["score"]
    w.shot("grey")
    # a new best counts up on its own label
    labels = [RESULT + "CenterUI/Score/currentScoreLabel", RESULT + "CenterUI/Score/newbest_score_label"]
    label = w.until("the result popup", lambda: next((l for l in labels if w.shown(l)), None), 10)
    time.sleep(0.9)
    mid = w.elements()[label]["text"]
    w.shot("counting")
    w.until("the buttons to take presses", lambda: w.can_tap(RESULT + "playButton"), 10)
    e = w.elements()
    shown_score = e[label]["text"]
    total = int(e[RESULT + "CenterUI/Total/totalGainCoinText"]["text"])
    w.expect(shown_score == str(score), f"the score counted up to {score} (it showed {mid} on the way)")
    w.expect(mid != shown_score or score == 0, "the score was counted, not shown at once")
    w.expect(w.wallet() == coins_before + total, f"{total} coins were paid ({coins_before} -> {w.wallet()})")
    w.expect(w.overlay() == str(w.wallet()), f"the coin overlay shows {w.overlay()}")
    w.shot()

    w.step("result: Title")
    w.tap(RESULT + "BottomButtons/homeButton" if w.shown(RESULT + "BottomButtons/homeButton") else
          next(p for p in w.elements() if p.startswith(RESULT) and p.endswith("/homeButton")))
    w.until("the title screen", lambda: w.scene() == "TitleScene", 10)
    time.sleep(0.8)
    w.shot()

    # 5 -------------------------------------------------------------------------------------------
    w.step("title: the back key opens the quit confirmation; Stay closes it")
    w.back()
    w.wait_popup("QuitPopup", "QuitPopup/Window/Content/Buttons/StayButton")
    w.shot()
    w.tap("QuitPopup/Window/Content/Buttons/StayButton")
    w.wait_closed("QuitPopup")

    w.step("title: settings; its back key closes it, a second back key asks to quit")
    w.tap(next(p for p in w.elements() if p.endswith("/SettingButton")))
    w.wait_popup("SettingPopup", next(p for p in w.until("the settings popup", lambda: [p for p in w.elements() if p.startswith("SettingPopup/") and p.endswith("closeButton")], 5)))
    w.shot()
    w.back()
    w.wait_closed("SettingPopup")
    w.expect(w.scene() == "TitleScene" and not w.popup_open("QuitPopup"), "the first back closed only the settings popup")
    w.real_escape()
    w.wait_popup("QuitPopup", "QuitPopup/Window/Content/Buttons/StayButton")
    w.real_escape()
    w.wait_closed("QuitPopup")
    w.expect(w.proc.poll() is None and w.scene() == "TitleScene", "the back key closed the confirmation; still on the title")

    w.step("title: 10 and 15 are unlocked; 15 with too few coins opens the store")
    e = w.elements()
    lv = {n: next(p for p in e if p.endswith("/" + n)) for n in ("lv5", "lv10", "lv15")}
    w.expect(not any(p.startswith(lv["lv10"] + "/Lock") for p in e) and not any(p.startswith(lv["lv15"] + "/Lock") for p in e),
             "no lock on 10 or 15")
    w.tap(lv["lv15"])
    time.sleep(0.4)
    e = w.elements()
    price = next((v["text"] for p, v in e.items() if p.endswith("coinLabel/coinLabelText")), None)
    w.expect(price == "-4", f"15 costs 4 coins (the label says {price})")
    w.shot("selected-15")
    coins = w.wallet()
    w.expect(coins < 4, f"the player has {coins} coins, fewer than 4")
    w.tap(next(p for p in e if p.endswith("/PlayButton")))
    w.until("the store", lambda: w.shop()["storeOpen"], 8)
    time.sleep(0.6)
    w.shot("store")
    w.expect(w.scene() == "TitleScene" and w.wallet() == coins, "still on the title, nothing spent")

    w.step("the store: a 750-coin pack bought on the sandbox sheet")
    w.tap(STORE_ROW + "750coins/priceButton")
    w.until("the purchase sheet", lambda: w.can_tap(BUY), 8)
    time.sleep(0.6)
    w.shot("sheet")
    w.tap(BUY)
    w.until("the coins to land", lambda: w.shop()["storeInput"] and w.wallet() == coins + 750, 20)
    time.sleep(0.5)
    w.shot()
    w.back()
    w.until("the store to close", lambda: not w.shop()["storeOpen"], 8)
    time.sleep(0.4)

    w.step("PLAY from 15 is paid through the coin overlay")
    coins = w.wallet()
    w.tap(next(p for p in w.elements() if p.endswith("/PlayButton")))
    time.sleep(0.5)
    w.shot("paying")
    w.until("the play screen", lambda: w.scene() == "PlayScene", 10)
    w.expect(w.wallet() == coins - 4, f"4 coins spent ({coins} -> {w.wallet()})")
    b = w.wait_still(20)
    faces = [int(c["face"]) for c in b["cells"] if c["face"]]
    w.expect(faces and max(faces) >= 12, f"a game from 15: its opening rows reach {max(faces) if faces else None}")
    w.shot()

    w.step("pause, Restart from 15 costs 4 coins")
    coins = w.wallet()
    w.tap("PlayScene/TopBar/Corner/PauseButton")
    w.wait_popup("PausePopup", PAUSE + "restartButton")
    w.tap(PAUSE + "restartButton")
    w.wait_popup("QuitPopupOnPlay", QUIT_ON_PLAY + "upBtn")
    w.shot("confirm")
    w.tap(QUIT_ON_PLAY + "upBtn")
    w.wait_closed("QuitPopupOnPlay")
    w.wait_still(20)
    w.expect(w.wallet() == coins - 4, f"4 coins spent ({coins} -> {w.wallet()})")
    w.shot()

    # 6 -------------------------------------------------------------------------------------------
    w.step("top-out: the coin continue pays 180 and clears the four lowest rows")
    w.expect(w.wait_top_out() == "continue", "a continue is offered")
    w.wait_popup("ContinuePopup", CHOICES + "playOnCoin")
    coins = w.wallet()
    before = w.rows()
    w.shot("offer")
    w.tap(CHOICES + "playOnCoin")
    w.wait_closed("ContinuePopup")
    w.expect(w.wallet() == coins - 180, f"180 coins paid ({coins} -> {w.wallet()})")
    ok, after = w.cleared_by_continue(before)
    w.expect(ok, "the four lowest rows went:\n      " + "\n      ".join(after))
    w.shot()

    w.step("top-out: the continue left to run out ends the game")
    w.expect(w.wait_top_out() == "continue", "the second continue is offered")
    w.wait_popup("ContinuePopup", CHOICES + "playOnCoin")
    opened = time.time()
    w.shot("offer")
    w.until("the popup to close by itself", lambda: not w.popup_open("ContinuePopup"), 14, every=0.25)
    ran = time.time() - opened
    w.expect(8.5 <= ran <= 11.5, f"it closed after about 10 s ({ran:.1f} s)")
    # the third game in a row past the best score asks for a rating once the coins have landed; the back key closes only that
    w.until("the result popup", lambda: w.can_tap(RESULT + "playButton") or w.popup_open("RatePopup"), 20)
    if w.popup_open("RatePopup"):
        time.sleep(0.5)
        w.shot("rate")
        w.back()
        w.wait_closed("RatePopup")
        w.expect(w.can_tap(RESULT + "playButton"), "the back key closed the rate prompt; the result is on top again")
    w.shot()

    w.step("result: Retry of a game from 15 costs 4 coins")
    coins = w.wallet()
    w.tap(RESULT + "playButton")
    w.until("a new game", lambda: not w.popup_open("ResultPopup") and not w.board()["gameOver"], 10)
    w.expect(w.wallet() == coins - 4, f"4 coins spent ({coins} -> {w.wallet()})")
    w.wait_still(20)
    w.shot()

    w.step("pause, Title asks first; Quit goes to the title")
    w.tap("PlayScene/TopBar/Corner/PauseButton")
    w.wait_popup("PausePopup", PAUSE + "titleButton")
    w.tap(PAUSE + "titleButton")
    w.wait_popup("QuitPopupOnPlay", QUIT_ON_PLAY + "downBtn")
    w.shot("confirm")
    w.tap(QUIT_ON_PLAY + "downBtn")
    w.until("the title screen", lambda: w.scene() == "TitleScene", 10)
    time.sleep(0.8)
    w.shot()

    w.step("title: PLAY from 10 costs 2 coins")
    coins = w.wallet()
    e = w.elements()
    w.tap(next(p for p in e if p.endswith("/lv10")))
    time.sleep(0.4)
    w.tap(next(p for p in w.elements() if p.endswith("/PlayButton")))
    w.until("the play screen", lambda: w.scene() == "PlayScene", 10)
    w.expect(w.wallet() == coins - 2, f"2 coins spent ({coins} -> {w.wallet()})")
    w.wait_still(20)
    w.shot()

    w.step("back button, Quit: the title")
    w.tap("PlayScene/TopBar/Corner/BackButton")
    w.wait_popup("QuitPopupOnPlay", QUIT_ON_PLAY + "downBtn")
    w.tap(QUIT_ON_PLAY + "downBtn")
    w.until("the title screen", lambda: w.scene() == "TitleScene", 10)
    time.sleep(0.8)
    w.shot()

    w.step("title: the back key, Quit: the game saves and exits with 0")
    w.back()
    w.wait_popup("QuitPopup", "QuitPopup/Window/Content/Buttons/QuitButton")
    w.shot()
    w.tap("QuitPopup/Window/Content/Buttons/QuitButton")
    code = w.proc.wait(30)
    w.expect(code == 0, f"the game exited with {code}")
    errors = [l for l in w.log().splitlines() if "[ERROR]" in l]
    w.expect(not errors, "no error in the log" + ("".join("\n      " + l for l in errors)))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--game", required=True, help="Cindervale.Desktop.dll")
    ap.add_argument("--out", default=tempfile.mkdtemp(prefix="cindervale-walk-"))
    args = ap.parse_args()
    if not os.environ.get("DISPLAY"):
        # xdotool and the game share one virtual display
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x1440x24", sys.executable, os.path.abspath(__file__),
                               "--game", args.game, "--out", args.out])
    os.makedirs(args.out, exist_ok=True)
    data = tempfile.mkdtemp(prefix="cindervale-walk-data-")
    proc, ep, log_path = launch(args.game, data, args.out)
    w = Walk(ep, proc, args.out, log_path, data)
    try:
        walk(w)
    finally:
        if proc.poll() is None:
            proc.kill()
    print(f"walk done in {time.time() - w.started:.0f} s: {w.step_no} steps, {w.interstitials} sandbox interstitials closed on the way, screenshots in {args.out}")
    shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
