"""Plays a stage run in a window with real key and mouse events, as a player who sees only the screen.

The player reads where the lane targets are drawn (the App's log line "lane targets at pixels"), waits for the music
to start, and for each note of the chart moves the mouse onto its lane's target and punches, arrow-punches, guards,
ducks or sidesteps a little before it arrives. Usage: play_chart.py LOG CHART SECONDS
"""
import json
import re
import subprocess
import sys
import time

log_path, chart_path, seconds = sys.argv[1], sys.argv[2], float(sys.argv[3])

PUNCH_LEAD = 0.12        # a straight punch meets a note at the hit plane about this long after the key goes down
WIND_UP = 1.1           # an arrow punch's wind-up starts this long before its note (the longest takes under a second)
SWEEP_LEAD = 0.11       # letting go of the held punch, the sweep meets the note this long after
ARROW_KEYS = {1: "Left", 2: "Right", 3: "Up", 4: "Down"}


def xdo(*args):
    subprocess.run(["xdotool", *args], check=False)


def wait_for(pattern, timeout):
    end = time.monotonic() + timeout
    while time.monotonic() < end:
        try:
            with open(log_path, encoding="utf-8", errors="replace") as f:
                text = f.read()
        except FileNotFoundError:
            text = ""
        found = re.findall(pattern, text)
        if found:
            return found, time.monotonic()
        time.sleep(0.005)
    return None, time.monotonic()


with open(chart_path, encoding="utf-8") as f:
    chart = json.load(f)
base = int(chart["offset"] / 44100)
notes = []
for n in chart["notes"]:
    t = base + n["num"] * 60.0 / (n["LPB"] * chart["BPM"])
    notes.append((t, n["block"], n["type"], n["kind"]))
notes.sort()

_, start = wait_for(r"the music starts", 90)
targets_line, _ = wait_for(r"lane targets at pixels([^\n]*)", 5)
if targets_line is None:
    print("no lane targets logged")
    sys.exit(3)
pixels = {}
for lane, x, y in re.findall(r"(\d+):(-?\d+),(-?\d+)", targets_line[-1]):
    pixels[int(lane)] = (int(x), int(y))

actions = []  # (time, callable)
last_fist = "j"
for t, lane, ntype, kind in notes:
    column = lane % 5
    if ntype == 0 and kind in (0, 8, 1, 2, 3, 4):
        if column < 2:
            fist = "f"
        elif column > 2:
            fist = "j"
        else:
            fist = "f" if last_fist == "j" else "j"
        last_fist = fist
        x, y = pixels.get(lane, pixels[7])
        if kind in ARROW_KEYS:
            # Wind up early and hold the punch; let go on the beat, and the fist sweeps through along the arrow.
            arrow = ARROW_KEYS[kind]
            actions.append((t - WIND_UP - 0.06, lambda x=x, y=y: xdo("mousemove", str(x), str(y))))
            actions.append((t - WIND_UP - 0.03, lambda a=arrow: xdo("keydown", a)))
            actions.append((t - WIND_UP, lambda k=fist: xdo("keydown", k)))
            actions.append((t - WIND_UP + 0.05, lambda a=arrow: xdo("keyup", a)))
            actions.append((t - SWEEP_LEAD, lambda k=fist: xdo("keyup", k)))
        else:
            actions.append((t - PUNCH_LEAD - 0.05, lambda x=x, y=y: xdo("mousemove", str(x), str(y))))
            actions.append((t - PUNCH_LEAD, lambda k=fist: xdo("keydown", k)))
            actions.append((t - PUNCH_LEAD + 0.04, lambda k=fist: xdo("keyup", k)))
    elif ntype == 0 and kind == 7:
        actions.append((t - 0.3, lambda: xdo("keydown", "g")))
        actions.append((t + 0.25, lambda: xdo("keyup", "g")))
    elif (ntype == 0 and kind == 6) or (ntype == 2 and kind == 3):
        hold = 0.6 if ntype == 0 else 1.0
        actions.append((t - 0.35, lambda: xdo("keydown", "space")))
        actions.append((t + hold, lambda: xdo("keyup", "space")))
    elif (ntype == 0 and kind == 5) or (ntype == 2 and kind == 2):
        # A bar or slash on the left comes down the left side: step right, and the other way round.
        key = "d" if column < 2 else "a"
        hold = 0.6 if ntype == 0 else 1.0
        actions.append((t - 0.35, lambda k=key: xdo("keydown", k)))
        actions.append((t + hold, lambda k=key: xdo("keyup", k)))
actions.sort(key=lambda a: a[0])

for at, act in actions:
    if at > seconds:
        break
    delay = start + at - time.monotonic()
    if delay > 0:
        time.sleep(delay)
    act()
print(f"played {len(notes)} notes with {len(actions)} actions")
