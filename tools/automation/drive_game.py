#!/usr/bin/env python3
"""Drives a running game through its UI-automation endpoint, as an outside test driver would.

Starts the desktop game under xvfb-run on a drawn board with the endpoint on a free port (or
talks to one already running, with --url), then: lists the elements, drags a block onto an equal
one, waits for /board to show the merge, saves /screenshot, reads /profile, checks that a request with a
non-loopback Host and a malformed one are refused and change nothing, and quits the game with
the back key. Exits 0 when every step held; prints what it saw.

  python3 tools/automation/drive_game.py --game src/Cindervale.Desktop/bin/Debug/net10.0/Cindervale.Desktop.dll --out /tmp/drive
  python3 tools/automation/drive_game.py --url http://127.0.0.1:17610 --out /tmp/drive
"""
import argparse
import http.client
import json
import os
import re
import subprocess
import sys
import tempfile
import threading
import time
import urllib.parse

# two 5s with a gap between them on the bottom row, a pair of 2s so that no row rises at once
BOARD = "5 . 5 . 2 2\n"


class Endpoint:
    def __init__(self, url):
        u = urllib.parse.urlparse(url)
        self.host, self.port = u.hostname, u.port

    def call(self, method, path, body=None, headers=None, raw=None):
        conn = http.client.HTTPConnection(self.host, self.port, timeout=40)
        data = raw if raw is not None else (json.dumps(body).encode() if body is not None else None)
        h = {"Content-Type": "application/json"} if data is not None else {}
        h.update(headers or {})
        # http.client would add its own Host header; the refusal test sends a chosen one
        conn.putrequest(method, path, skip_host="Host" in h, skip_accept_encoding=True)
        for k, v in h.items():
            conn.putheader(k, v)
        if data is not None:
            conn.putheader("Content-Length", str(len(data)))
        conn.endheaders(data)
        r = conn.getresponse()
        payload = r.read()
        conn.close()
        if r.getheader("Content-Type", "").startswith("application/json"):
            return r.status, json.loads(payload)
        return r.status, payload


def expect(cond, what):
    print(("  ok   " if cond else "  FAIL ") + what)
    if not cond:
        sys.exit(1)


def wait_stable(ep, timeout=10.0):
    end = time.time() + timeout
    while time.time() < end:
        status, board = ep.call("GET", "/board")
        if status == 200 and board["ready"] and board["stable"]:
            return board
        time.sleep(0.1)
    sys.exit("the board did not come to rest")


def equal_pair(board):
    """Two blocks of one face in a row with only empty cells between them, neither linked."""
    cells = {(c["x"], c["y"]): c for c in board["cells"]}
    for y in range(board["height"]):
        for x1 in range(board["width"]):
            a = cells[(x1, y)]
            if a["face"] is None or a["links"]:
                continue
            for x2 in range(x1 + 1, board["width"]):
                b = cells[(x2, y)]
                if b["face"] is None:
                    continue
                if b["face"] == a["face"] and not b["links"]:
                    return (x1, y), (x2, y), a["face"]
                break
    return None


CARD = "PlayScene/Effects/CanYouMergeTo/Backdrop"
TUTORIAL_END = "PlayScene/Effects/TutorialOverCanvas/Card/Content/playOnButton"


def tutorial_step(ep, b, tell=None):
    """One move of a new player in the tutorial that board b shows: the merge card or the end cover
    tapped, or the hint the hand shows dragged up a row, across and down to its cell. True when it
    did something; tell(what) hears the step (0-6), "card" or "end" first."""
    t = b.get("tutorial") or {}
    if not t.get("running") or t.get("cleared"):
        return False
    listed = {e["path"] for e in ep.call("GET", "/elements")[1]["elements"]}
    cover = CARD if CARD in listed else TUTORIAL_END if TUTORIAL_END in listed else None
    if cover:
        if tell:
            tell("card" if cover == CARD else "end")
        time.sleep(0.4)
        status, r = ep.call("POST", "/tap", {"element": cover})
        expect(status == 200, f"tap {cover} ({r.get('took') or r.get('error')})")
        time.sleep(0.3)
        return True
    h = t.get("hint")
    if not h or not b["stable"]:
        return False
    if tell:
        tell(t["step"])
    top = min(b["height"] - 1, max(h["fromY"], h["toY"]) + 1)
    via = [f"Tile({h['fromX']},{top})", f"Tile({h['toX']},{top})"]
    status, r = ep.call("POST", "/drag", {"from": f"Tile({h['fromX']},{h['fromY']})", "to": f"Tile({h['toX']},{h['toY']})", "via": via})
    expect(status == 200, f"drag the hinted block of step {t['step']} ({r.get('took') or r.get('error')})")
    time.sleep(0.3)
    return True


def play_tutorial(ep, seen=None, timeout=150.0):
    """Plays a new player's tutorial through the endpoint (tutorial_step until it is over). seen(what)
    is called once for each step whose hint shows (0-6) and for "card" and "end" before their taps.
    Returns the board once the tutorial is cleared and its first row has risen."""
    end = time.time() + timeout
    told = set()

    def tell(what):
        if what not in told:
            told.add(what)
            if seen:
                seen(what)

    while time.time() < end:
        status, b = ep.call("GET", "/board")
        if status != 200:
            time.sleep(0.2)
            continue
        t = b["tutorial"]
        if t["cleared"] and not t["running"]:
            if b["stable"] and b["rowsMade"] >= 2:
                return b
        elif tutorial_step(ep, b, tell):
            continue
        time.sleep(0.15)
    sys.exit("the tutorial did not end within %d s" % timeout)


def start_with_endpoint(cmd, log_path):
    """Starts the game command, copies its output to log_path, and waits for the endpoint it reports."""
    proc = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    log = open(log_path, "w")
    found = {}
    ready = threading.Event()

    def pump():
        for line in proc.stdout:
            log.write(line)
            log.flush()
            m = re.search(r"automation: listening on (http://127\.0\.0\.1:\d+)", line)
            if m:
                found["url"] = m.group(1)
                ready.set()
        ready.set()

    threading.Thread(target=pump, daemon=True).start()
    if not ready.wait(60) or "url" not in found:
        proc.kill()
        sys.exit("the game did not report its endpoint; see " + log.name)
    pass_consent(Endpoint(found["url"]))
    return proc, found["url"]


# the switches each consent screen needs before its start button starts the game
CONSENT_SWITCHES = {
    "ConsentEU": ["termsOfService"],
    "ConsentKR": ["termsOfService", "protectionPolicy"],
    "ConsentWorld": ["termsOfService"],
}


def pass_consent(ep, timeout=15.0):
    """A new player's data folder opens on a consent screen: agree to what it needs and start."""
    end = time.time() + timeout
    while time.time() < end:
        status, answer = ep.call("GET", "/elements")
        paths = [e["path"] for e in answer.get("elements", [])] if status == 200 else []
        screen = next((p.split("/")[1] for p in paths if p.count("/") == 1 and p.startswith("QVConsent/")), None)
        if screen in CONSENT_SWITCHES:
            for switch in CONSENT_SWITCHES[screen]:
                ep.call("POST", "/tap", {"element": f"QVConsent/{screen}/Content/{switch}/{switch}Toggle"})
            ep.call("POST", "/tap", {"element": f"QVConsent/{screen}/startButton"})
            return screen
        # the main scene is built only once the consent is settled: nothing was asked
        if any(p.startswith(("PlayScene", "TitleScene")) for p in paths):
            return None
        time.sleep(0.2)
    return None


def launch(game, out):
    data = tempfile.mkdtemp(prefix="cindervale-drive-")
    board_file = os.path.join(data, "board.txt")
    with open(board_file, "w") as f:
        f.write(BOARD)
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x1440x24", "dotnet", game, "--data-dir", data,
           "--seed", "7", "--board", board_file, "--automation-port", "0"]
    return start_with_endpoint(cmd, os.path.join(out, "game.log"))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--game", help="Cindervale.Desktop.dll to start under xvfb-run")
    ap.add_argument("--url", help="endpoint of a game already running")
    ap.add_argument("--out", default=tempfile.mkdtemp(prefix="cindervale-drive-out-"))
    args = ap.parse_args()
    os.makedirs(args.out, exist_ok=True)
    if not args.game and not args.url:
        ap.error("give --game or --url")
    proc = None
    started = time.time()
    if args.game:
        proc, url = launch(args.game, args.out)
        print(f"game up, endpoint {url} after {time.time() - started:.1f} s")
    else:
        url = args.url
    ep = Endpoint(url)

    board = wait_stable(ep, 20)
    if not board["tutorial"]["cleared"]:
        print("a new player: the tutorial comes first")
        play_tutorial(ep, lambda what: print(f"    tutorial: {what}"))
        end = time.time() + 10
        while time.time() < end and wait_stable(ep)["rows"][-1].split() != BOARD.split():
            time.sleep(0.2)
        board = wait_stable(ep)
    print("board before:\n    " + "\n    ".join(board["rows"]))

    status, listing = ep.call("GET", "/elements")
    expect(status == 200, f"GET /elements lists {listing['count']} elements in a {listing['window']['width']}x{listing['window']['height']} window")
    for e in listing["elements"]:
        if e["kind"] == "Button" or e["name"] in ("PlayScene", "Board"):
            print(f"    {e['path']:<40} {e['kind']:<8} interactable={e['interactable']!s:<5} text={e['text']!r} "
                  f"layout={e['layout']} window={e['window']}")

    pair = equal_pair(board)
    expect(pair is not None, "the board holds two equal blocks with free cells between them")
    (x1, y1), (x2, y2), face = pair
    blocks = {e["path"]: e for e in listing["elements"] if e["kind"] == "Block"}
    source = next(p for p in blocks if p.endswith(f"/Tile({x1},{y1})/Block"))
    target = f"Tile({x2},{y2})"
    print(f"dragging {source} (face {face}) onto {target}")
    before = board["rows"]
    status, drag = ep.call("POST", "/drag", {"from": source, "to": target})
    expect(status == 200 and drag["took"] == source, f"POST /drag answered {status} after {drag.get('frames')} frames; the press went to {drag.get('took')}")

    board = wait_stable(ep)
    print("board after:\n    " + "\n    ".join(board["rows"]))
    cell = next(c for c in board["cells"] if (c["x"], c["y"]) == (x2, y2))
    expect(board["rows"] != before and cell["face"] == face + 1, f"/board changed: cell ({x2},{y2}) now shows {cell['face']}, score {board['score']}")

    status, png = ep.call("GET", "/screenshot")
    shot = os.path.join(args.out, "screenshot.png")
    with open(shot, "wb") as f:
        f.write(png)
    expect(status == 200 and png[:8] == b"\x89PNG\r\n\x1a\n", f"GET /screenshot saved {len(png)} bytes to {shot}")

    status, profile = ep.call("GET", "/profile")
    p = profile.get("profile", {})
    expect(status == 200, f"GET /profile: UUID {p.get('UUID')}, user level {p.get('UserLv')}, ad test {p.get('IsAdTest')}, "
                          f"record {profile.get('record')}")

    rows = board["rows"]
    status, r = ep.call("POST", "/drag", {"from": target, "to": "Tile(0,0)"}, headers={"Host": "evil.example:80"})
    expect(status == 403, f"a non-loopback Host is refused: {status} {r.get('error')}")
    status, r = ep.call("POST", "/drag", raw=b'{"from": "Tile(2,0)", "to": ')
    expect(status == 400, f"malformed JSON is refused: {status} {r.get('error')}")
    status, r = ep.call("POST", "/tap", {"element": "NoSuchThing"})
    expect(status == 404, f"an unknown element is refused: {status} {r.get('error')}")
    time.sleep(0.5)
    expect(wait_stable(ep)["rows"] == rows, "the refused requests changed nothing on the board")

    if proc:
        # the play screen's back key asks first; "Quit" leaves (for the title, or the game with none)
        status, r = ep.call("POST", "/back")
        expect(status == 200, f"POST /back: {status} {r}")
        time.sleep(0.6)
        status, r = ep.call("POST", "/tap", {"element": "downBtn"})
        expect(status == 200, f"tap Quit: {status} {r}")
        # a player who came from the title goes back to it; its back key asks whether to leave the app
        until = time.time() + 15
        while time.time() < until and proc.poll() is None:
            status, answer = ep.call("GET", "/elements")
            if status == 200 and any(e["path"].startswith("TitleScene/") for e in answer["elements"]):
                status, r = ep.call("POST", "/back")
                expect(status == 200, f"POST /back on the title: {status} {r}")
                time.sleep(0.6)
                status, r = ep.call("POST", "/tap", {"element": "QuitPopup/Window/Content/Buttons/QuitButton"})
                expect(status == 200, f"tap Quit in the app's confirmation: {status} {r}")
                break
            time.sleep(0.2)
        code = proc.wait(30)
        expect(code == 0, f"the game quit with exit code {code}")
    print(f"done in {time.time() - started:.1f} s; output in {args.out}")


if __name__ == "__main__":
    main()
