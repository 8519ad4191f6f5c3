#!/usr/bin/env python3
"""Kills the game with SIGKILL at random moments of play and checks what the next start finds.

Each round starts the desktop game under xvfb-run on one data folder, checks that a saved game
came back as it was stored (numbers, links and score) with the stored coins, plays through the automation endpoint (drags that
merge equal blocks, the drop button) and kills the game at a random moment, often in the middle
of a drag or a save. After each kill the settings file must pass SQLite's integrity check, hold a
valid saved board, and be no older than the last save the game logged as finished (the log is
written line by line, so a save it reports survived the kill). A fresh data folder starts with the
tutorial: the first two rounds kill the game in it (the next start plays it again from its first
step, with nothing saved); later rounds follow its hints to its end before the kill comes.

  python3 tools/automation/kill_loop.py --game src/Cindervale.Desktop/bin/Debug/net10.0/Cindervale.Desktop.dll --rounds 20
"""
import argparse
import json
import os
import random
import re
import signal
import sqlite3
import subprocess
import sys
import tempfile
import threading
import time

sys.path.insert(0, os.path.dirname(__file__))
from drive_game import Endpoint, start_with_endpoint, tutorial_step  # noqa: E402

W, H = 6, 8


def stored(db):
    """The saved game as the settings file holds it: integrity, the board line as the game logs it, and a few figures."""
    con = sqlite3.connect(db)
    try:
        check = con.execute("PRAGMA integrity_check").fetchone()[0]
        rows = dict((k, v) for k, v in con.execute("SELECT key, value FROM settings"))
    finally:
        con.close()
    cells = [int(rows.get(f"board[{i % W}][{i // W}]", 0)) for i in range(W * H)]
    right = [i for i in range(W * H) if i % W < W - 1 and rows.get(f"linkMapCol[{i % W}][{i // W}]") == "1"]
    up = [i for i in range(W * H) if i // W < H - 1 and rows.get(f"linkMapRaw[{i % W}][{i // W}]") == "1"]
    line = ",".join(map(str, cells)) + "|" + "".join(f"{i} " for i in right) + "|" + "".join(f"{i} " for i in up)
    figures = {k: int(rows.get(k, 0)) for k in ("hasInstanceData", "totalMergeCount", "playCount", "currentScore")}
    # the wallet's stored form: id, count, id, count, ...
    wallet = json.loads(rows.get("wallet_inventory") or "[]")
    figures["coins"] = next((int(wallet[i + 1]) for i in range(0, len(wallet) - 1, 2) if wallet[i] == "coin"), 0)
    return check, line, cells, right, up, figures


def fault(cells, right, up):
    """Why the board is not one the game could leave, as the game checks it; None when it is one."""
    for i, v in enumerate(cells):
        if not 0 <= v <= 21:
            return f"cell {i} holds {v}"
    for i in right:
        if cells[i] == 0 or cells[i + 1] == 0:
            return f"link {i}-{i + 1} has an empty end"
    for i in up:
        if cells[i] == 0 or cells[i + W] == 0:
            return f"link {i}-{i + W} has an empty end"
    parent = list(range(W * H))

    def find(i):
        while parent[i] != i:
            i = parent[i]
        return i
    for i in right:
        parent[find(i + 1)] = find(i)
    for i in up:
        parent[find(i + W)] = find(i)
    supported = set()
    for i, v in enumerate(cells):
        if v and (i < W or (cells[i - W] and find(i - W) != find(i))):
            supported.add(find(i))
    for i, v in enumerate(cells):
        if v and find(i) not in supported:
            return f"cell {i} floats"
    return None


def game_pid(wrapper):
    """The game's own process under xvfb-run (the one to kill), found among its children."""
    for _ in range(100):
        out = subprocess.run(["pgrep", "-P", str(wrapper.pid)], capture_output=True, text=True).stdout.split()
        for pid in out:
            try:
                with open(f"/proc/{pid}/cmdline", "rb") as f:
                    if b"Cindervale.Desktop" in f.read():
                        return int(pid)
            except OSError:
                pass
        time.sleep(0.05)
    return None


def launch(game, data, seed):
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x1440x24", "dotnet", game, "--data-dir", data,
           "--seed", str(seed), "--automation-port", "0", "--log-level", "debug"]
    # the game's console goes beside its data folder; the data folder keeps its own log
    proc, url = start_with_endpoint(cmd, data.rstrip("/") + "-console.log")
    return proc, Endpoint(url)


ACTIONS = {"drag": 0, "drag refused": 0, "drop": 0, "tutorial": 0}


def play(ep, rng, stop):
    """Merges what it can reach in a row, else drops a row, until told to stop (or the game dies).
    A new player's tutorial comes first: its hints are followed (a kill can land in it too)."""
    while not stop.is_set():
        status, board = ep.call("GET", "/board")
        if status != 200 or not board["ready"]:
            time.sleep(0.05)
            continue
        if board["tutorial"]["running"] and not board["tutorial"]["cleared"]:
            if tutorial_step(ep, board):
                ACTIONS["tutorial"] += 1
            else:
                time.sleep(0.1)
            continue
        if not board["stable"]:
            time.sleep(0.05)
            continue
        cells = {(c["x"], c["y"]): c for c in board["cells"]}
        moves = []
        for y in range(H):
            for x1 in range(W):
                a = cells[(x1, y)]
                if a["face"] is None or a["links"]:
                    continue
                for x2 in range(x1 + 1, W):
                    b = cells[(x2, y)]
                    if b["face"] is None:
                        continue
                    if b["face"] == a["face"]:
                        moves.append(((x1, y), (x2, y)))
                    break
        if moves and rng.random() < 0.85:
            (x1, y1), (x2, y2) = rng.choice(moves)
            status, _ = ep.call("POST", "/drag", {"from": f"Tile({x1},{y1})", "to": f"Tile({x2},{y2})"})
            ACTIONS["drag" if status == 200 else "drag refused"] += 1
        else:
            ep.call("POST", "/tap", {"element": "DropButton"})
            ACTIONS["drop"] += 1


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--game", required=True)
    ap.add_argument("--rounds", type=int, default=20)
    ap.add_argument("--seed", type=int, default=1)
    args = ap.parse_args()
    rng = random.Random(args.seed)
    data = tempfile.mkdtemp(prefix="cindervale-kill-")
    db = os.path.join(data, "settings.db")
    log = os.path.join(data, "cindervale.log")
    problems, same_as_logged, resumed, saves_seen, coins_checked, titles = [], 0, 0, 0, 0, 0
    expected = None
    for r in range(1, args.rounds + 1):
        proc, ep = launch(args.game, data, args.seed * 100 + r)
        pid = game_pid(proc)
        # the start: a saved game comes back exactly as stored; with none (the last game ended) the
        # title screen opens, and PLAY (from 5, free) starts the next game as a player would
        for _ in range(400):
            status, board = ep.call("GET", "/board")
            if status == 200 and board["ready"]:
                break
            status, listing = ep.call("GET", "/elements")
            title = status == 200 and any(e["path"] == "TitleScene/PlayButton" and e["interactable"] for e in listing["elements"])
            if title and (expected is None or not expected["has"]):
                time.sleep(0.5)
                ep.call("POST", "/tap", {"element": "TitleScene/PlayButton"})
                titles += 1
                time.sleep(0.5)
            time.sleep(0.05)
        if expected is not None and expected["has"]:
            cells = [0] * (W * H)
            right, up = [], []
            for c in board["cells"]:
                i = c["x"] + W * c["y"]
                if c["star"]:
                    cells[i] = 21
                elif c["face"] is not None:
                    cells[i] = c["face"]
            for c in board["cells"]:
                i = c["x"] + W * c["y"]
                for ln in c["links"]:
                    j = ln["x"] + W * ln["y"]
                    if j == i + 1:
                        right.append(i)
                    elif j == i + W:
                        up.append(i)
            got = ",".join(map(str, cells)) + "|" + "".join(f"{i} " for i in sorted(right)) + "|" + "".join(f"{i} " for i in sorted(up))
            if got.split("|")[0] != expected["line"].split("|")[0]:
                problems.append(f"round {r}: the board came back as {got}, stored {expected['line']}")
            elif got != expected["line"]:
                problems.append(f"round {r}: links came back as {got.split('|', 1)[1]}, stored {expected['line'].split('|', 1)[1]}")
            resumed += 1
            if board.get("score") != expected["score"]:
                problems.append(f"round {r}: the score came back as {board.get('score')}, stored {expected['score']}")
        if expected is not None:
            status, w = ep.call("GET", "/wallet")
            if status != 200 or w.get("balance") != expected["coins"]:
                problems.append(f"round {r}: the coins came back as {w.get('balance') if status == 200 else status}, stored {expected['coins']}")
            else:
                coins_checked += 1
        with open(log, encoding="utf-8", errors="replace") as f:
            refused = [ln for ln in f if "saved game is refused" in ln]
        if refused:
            problems.append(f"round {r}: {refused[-1].strip()}")

        stop = threading.Event()
        player = threading.Thread(target=lambda: _safe(play, ep, rng, stop), daemon=True)
        player.start()
        if r > 2:
            # the first two rounds are killed in a new player's tutorial; from the third on it is played to its end first
            until = time.time() + 150
            while time.time() < until:
                status, b = ep.call("GET", "/board")
                if status == 200 and b["tutorial"]["cleared"] and not b["tutorial"]["running"]:
                    break
                time.sleep(0.3)
        time.sleep(rng.uniform(0.5, 6.0))
        os.kill(pid, signal.SIGKILL)
        stop.set()
        proc.wait(30)

        check, line, cells, right, up, figures = stored(db)
        with open(log, encoding="utf-8", errors="replace") as f:
            saved = [ln for ln in f if "Tessary.SaveBoardStatus - saved:" in ln]
        saves_seen = len(saved)
        last = re.search(r"saved: (\d+) merges ever, (\d+) games, board (.*)$", saved[-1].rstrip()) if saved else None
        logged = last.group(3).rstrip() if last else None
        line = line.rstrip()
        f_ = fault(cells, right, up) if figures["hasInstanceData"] else None
        if check != "ok":
            problems.append(f"round {r}: integrity check says {check}")
        if f_:
            problems.append(f"round {r}: the stored board is not a board: {f_}")
        if last:
            merges, games = int(last.group(1)), int(last.group(2))
            if figures["totalMergeCount"] < merges or figures["playCount"] < games:
                problems.append(f"round {r}: the store went back before the last logged save ({figures} < {merges} merges, {games} games)")
            if figures["hasInstanceData"] and line == logged:
                same_as_logged += 1
            elif figures["hasInstanceData"]:
                print(f"          stored {line}\n          logged {logged}")
        print(f"round {r:2}: killed after {len(saved)} logged saves in all; integrity {check}; saved game {'yes' if figures['hasInstanceData'] else 'no'}; "
              f"{figures['totalMergeCount']} merges ever; board {('= last logged save' if line == logged else 'not the last logged save') if figures['hasInstanceData'] else 'none (no game in progress)'}")
        expected = {"has": figures["hasInstanceData"] == 1, "line": line, "score": figures["currentScore"], "coins": figures["coins"]}

    print(f"{args.rounds} kills, {resumed} saved games resumed (board, links and score checked), {coins_checked} starts with the stored coins, {titles} new games started from the title, {same_as_logged} stored boards equal to the last logged save, {saves_seen} saves logged, "
          f"{len(problems)} problems; actions {ACTIONS}")
    if ACTIONS["drag refused"]:
        problems.append(f"{ACTIONS['drag refused']} drags were refused by the endpoint")
    for p in problems:
        print("  PROBLEM " + p)
    print("data folder: " + data)
    sys.exit(1 if problems else 0)


def _safe(fn, *a):
    try:
        fn(*a)
    except Exception:
        pass  # the game was killed under the request


if __name__ == "__main__":
    main()
