#!/usr/bin/env python3
"""Plays the game in its window as a player would, through the X server: real clicks (xdotool) on the menu's
buttons, the category and level lists and the letter tiles (starting on the first word of a word pack), real typed letters, Backspace, Esc and Return, F11
into full screen and back, for at least --seconds of play; then closes the window through the window manager
(Alt+F4). Watches the game through the scene dumps it writes every few frames. Writes the solved words, one
"CATEGORY INDEX" a line, to --solved. Exits non-zero, saying why, as soon as something a player would notice
goes wrong: the game gone, a screen that never comes, a letter that is not placed."""

import argparse
import json
import os
import subprocess
import sys
import time

WIDTH, HEIGHT = 500, 800
MENU_X, CATEGORIES_X, LEVELS_X, PUZZLE_X = -32, -22, -11, 0

parser = argparse.ArgumentParser()
parser.add_argument("dump")
parser.add_argument("--pid", type=int, required=True)
parser.add_argument("--pack", required=True)
parser.add_argument("--pack-file", required=True, help="the pack's word list (its NAME.json)")
parser.add_argument("--category-file", required=True, help="the word list of the game's first category")
parser.add_argument("--seconds", type=float, default=60)
parser.add_argument("--solved", required=True)
args = parser.parse_args()
started = time.monotonic()


def words_of(path):
    with open(path, encoding="utf-8") as f:
        text = "".join(line for line in f if not line.lstrip().startswith("//"))
    return ["".join(ch for ch in w if ch.isascii() and ch.isalpha()) for w in json.loads(text)["words_List"]]


WORDS = {args.pack: words_of(args.pack_file), "Words_Database": words_of(args.category_file)}


def showing(category, level):
    """The puzzle shows that level's word (between two words the controller holds a stand-in word)."""
    return lambda d: at(PUZZLE_X)(d) and word(d) == WORDS[category][level] and not won(d)


def fail(why):
    print(f"live play: {why} (after {time.monotonic() - started:.0f} s)", file=sys.stderr)
    sys.exit(1)


def alive():
    try:
        os.kill(args.pid, 0)
        return True
    except OSError:
        return False


def read_dump():
    try:
        with open(args.dump, encoding="utf-8") as f:
            return json.load(f)
    except (OSError, ValueError):
        return None


def wait(what, test, seconds=30):
    """The first scene dump that passes the test; fails when the game ends or it never comes."""
    guard = time.monotonic() + seconds
    while time.monotonic() < guard:
        if not alive():
            fail(f"the game ended while waiting for {what}")
        dump = read_dump()
        if dump is not None:
            try:
                if test(dump):
                    return dump
            except (KeyError, StopIteration, TypeError):
                pass
        time.sleep(0.05)
    fail(f"never saw {what}")


def later(frames=15):
    after = wait("a scene dump", lambda d: True)["frame"] + frames
    return wait(f"frame {after}", lambda d: d["frame"] >= after)


def active(dump, name):
    return next((o for o in dump["objects"] if o["name"] == name and o["activeInHierarchy"]), None)


def component(dump, name, kind):
    return next(c for c in active(dump, name)["components"] if c["type"] == kind)


def camera(dump):
    return active(dump, "Main Camera")["position"]


def controller(dump, field):
    c = component(dump, "Game_Controller", "Game_Controller")
    return c[field] if field in c else c["static"][field]


def word(dump):
    return "".join(ch for ch in controller(dump, "word") if ch.isascii() and ch.isalpha())


def placed(dump):
    return controller(dump, "lettersPressed")


def won(dump):
    return controller(dump, "win")


def screen_point(dump, name):
    """Where the hit centre of the first active object of that name that can be hit shows in the window."""
    cam = camera(dump)
    size = component(dump, "Main Camera", "Camera")["orthographicSize"]
    ppu = HEIGHT / (2 * size)
    for o in dump["objects"]:
        if o["name"] == name and o["activeInHierarchy"] and (o.get("hitArea") or o.get("button")):
            x = WIDTH / 2 + (o["position"][0] - cam[0]) * ppu
            y = HEIGHT / 2 - (o["position"][1] - cam[1]) * ppu
            return round(x), round(y)
    return None


def xdotool(*words):
    subprocess.run(["xdotool", *map(str, words)], check=True, capture_output=True, timeout=30)


def find_window():
    # Asked again until it is there: a search while windows come and go can fail on the way.
    guard = time.monotonic() + 60
    while time.monotonic() < guard and alive():
        found = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "^PicQuiz$"], capture_output=True,
                               text=True, timeout=30).stdout.split()
        if found:
            return found[0]
        time.sleep(0.2)
    fail("the game's window never showed")


window = find_window()

# The window shows the game's own 256 px icon.
icon = subprocess.run(["xprop", "-id", window, "-f", "_NET_WM_ICON", "32c", "=$0 $1\\n", "_NET_WM_ICON"],
                      capture_output=True, text=True, timeout=30).stdout.strip()
if not icon.endswith("=256 256"):
    fail(f"the window has no icon of 256 px of its own: {icon}")
print("live play: the window's icon is 256 x 256", flush=True)


def click(name, dump=None):
    point = screen_point(dump or later(), name)
    if point is None:
        fail(f"no '{name}' to click")
    xdotool("mousemove", "--window", window, "--sync", *point)
    xdotool("click", "1")


def key(name):
    # Through the X server's keyboard (XTEST), to the focused window, as a player's keys come, at a player's pace.
    xdotool("key", "--delay", "0", name)
    time.sleep(0.25)


def geometry():
    out = subprocess.run(["xdotool", "getwindowgeometry", window], check=True, capture_output=True, text=True).stdout
    return next(line.split()[1] for line in out.splitlines() if "Geometry:" in line)


def still(name):
    """A dump in which the object stands where it stood five frames before (a list that has stopped sliding)."""
    last = None
    while True:
        dump = later(5)
        o = active(dump, name) and next(o for o in dump["objects"] if o["name"] == name and o["activeInHierarchy"]
                                        and o.get("button"))
        if o is not None and o["position"] == last:
            return dump
        last = o["position"] if o is not None else None


def at(x):
    return lambda d: camera(d)[0] == x


def open_category(name):
    """From the categories, the first level of a category, scrolling the list with the wheel to reach it."""
    wait("the categories", at(CATEGORIES_X))
    dump = still(name)
    for _ in range(60):
        point = screen_point(dump, name)
        if point is not None and 150 < point[1] < HEIGHT - 150:
            break
        down = point is None or point[1] >= HEIGHT - 150
        xdotool("mousemove", "--window", window, "--sync", WIDTH // 2, HEIGHT // 2)
        xdotool("click", "5" if down else "4")
        dump = still(name)
    else:
        fail(f"the category '{name}' never scrolled into view")
    click(name, dump)
    wait(f"the levels of '{name}'", at(LEVELS_X))
    click("0")
    return wait(f"the first word of '{name}'", showing(name, 0))


def windows_over(dump):
    return [o["name"] for o in dump["objects"] if o["activeInHierarchy"] and o["name"].endswith("Window(Clone)")]


def close_windows():
    """Closes with Esc, as a player would, a window the game opened over the puzzle (asking for a rating, say)."""
    dump = later(10)
    while windows_over(dump):
        shown = windows_over(dump)
        key("Escape")
        dump = wait(f"{shown[-1]} closed by Esc", lambda d: len(windows_over(d)) < len(shown))
    return dump


def play_word(dump, category, level, solved):
    """Types the word (one letter taken back with Backspace first) and clicks the tile of its last letter."""
    letters = word(dump)
    # What the word's count of placed letters starts at (a space between two words counts as placed).
    base = placed(close_windows())
    key(letters[0].lower())
    wait(f"'{letters[0]}' placed by a typed key", lambda d: placed(d) == base + 1)
    key("BackSpace")
    wait("the letter taken back by Backspace", lambda d: placed(d) == base)
    for i, letter in enumerate(letters[:-1]):
        key(letter.lower())
        wait(f"'{letter}' placed by a typed key", lambda d, n=base + i + 1: placed(d) == n)
    click(letters[-1] + "_buttonLeter")
    wait(f"'{letters}' solved by a click on its last tile", won)
    solved.append((category, level))
    print(f"live play: {category} {level} '{letters}' solved at {time.monotonic() - started:.0f} s", flush=True)


solved = []
xdotool("windowactivate", "--sync", window)

# The run starts on the first word of the word pack made by `pack new` before it (--open).
dump = wait(f"the first word of '{args.pack}'", showing(args.pack, 0), seconds=120)
play_word(dump, args.pack, 0, solved)

# Esc goes back one screen at a time, to the menu; then Play, and the game's own first category, word after word.
key("Escape")
wait("the levels after Esc", at(LEVELS_X))
key("Escape")
wait("the categories after Esc", at(CATEGORIES_X))
key("Escape")
wait("the menu after Esc", at(MENU_X))
click("buttonPlay")
dump = open_category("Words_Database")
level = 0
fullscreen_done = False
while True:
    play_word(dump, "Words_Database", level, solved)
    if not fullscreen_done and time.monotonic() - started > args.seconds / 2:
        # F11 into full screen (the whole 1024x1024 screen) and back to the window as it was.
        windowed = geometry()
        key("F11")
        guard = time.monotonic() + 20
        while geometry() != "1024x1024":
            if time.monotonic() > guard or not alive():
                fail(f"F11 did not go to full screen (the window is {geometry()})")
            time.sleep(0.1)
        later()
        key("F11")
        guard = time.monotonic() + 20
        while geometry() != windowed:
            if time.monotonic() > guard or not alive():
                fail(f"F11 did not come back from full screen to {windowed} (the window is {geometry()})")
            time.sleep(0.1)
        print(f"live play: F11 into full screen and back to {windowed}", flush=True)
        fullscreen_done = True
        later()
    if time.monotonic() - started >= args.seconds and fullscreen_done:
        break
    if level + 1 >= len(WORDS["Words_Database"]):
        # Every word of the category solved: the player looks at the last one until the time is up.
        while time.monotonic() - started < args.seconds:
            later()
        break
    key("Return")
    level += 1
    dump = wait("the next word after Return", showing("Words_Database", level))

with open(args.solved, "w", encoding="utf-8") as f:
    f.writelines(f"{c} {i}\n" for c, i in solved)
print(f"live play: {len(solved)} words solved in {time.monotonic() - started:.0f} s; closing the window", flush=True)

# Closed as a player closes it: through the window manager (Alt+F4), which asks the window to close.
xdotool("windowactivate", "--sync", window)
key("alt+F4")
