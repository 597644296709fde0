"""Plays a stage run in a window with real key and mouse events, as a player who sees only the screen.

The player reads where the lane targets are drawn (the App's log line "lane targets at pixels"), waits for the music
to start, and for each note of the chart moves the mouse onto its lane's target and punches, arrow-punches, guards,
ducks or sidesteps a little before it arrives, with a fist that is free. At the end it prints, for every note the
game did not count as struck, what it did for it and what the game logged about it (the App runs with --log).
Usage: play_chart.py LOG CHART SECONDS
"""
import json
import re
import subprocess
import sys
import threading
import time

log_path, chart_path, seconds = sys.argv[1], sys.argv[2], float(sys.argv[3])

PUNCH_LEAD = 0.12       # a straight punch meets a note at the hit plane about this long after the key goes down
WIND_UP = 1.1           # an arrow punch's wind-up starts this long before its note (the longest takes under a second)
SWEEP_LEAD = 0.11       # letting go of the held punch, the sweep meets the note this long after
AIM_LEAD = 0.1          # the mouse is on the target this long before the key goes down
AIM_AFTER = 0.08        # ...but not before the game has read the last punch, which aims where the mouse is then
PUNCH_BUSY = 0.45       # a straight punch keeps its fist busy this long after the key goes down
SWEEP_BUSY = 0.35       # an arrow punch keeps its fist busy this long after the key is let go
ARROW_KEYS = {1: "Left", 2: "Right", 3: "Up", 4: "Down"}
KIND_NAMES = {0: "punch", 1: "arrow left", 2: "arrow right", 3: "arrow up", 4: "arrow down", 5: "bar", 6: "bar",
              7: "guard", 8: "hard"}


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

music, start = wait_for(r"the music starts", 120)
if music is None:
    print(f"the music never started: no 'the music starts' in {log_path}")
    sys.exit(4)
targets_line, _ = wait_for(r"lane targets at pixels([^\n]*)", 5)
if targets_line is None:
    print(f"no lane targets logged in {log_path}")
    sys.exit(3)
pixels = {}
for lane, x, y in re.findall(r"(\d+):(-?\d+),(-?\d+)", targets_line[-1]):
    pixels[int(lane)] = (int(x), int(y))

actions = []  # (time, callable, note index, what)


def add(index, at, what, act):
    actions.append((at, act, index, what))


# Punches first: the fist and the moments each note's keys go down and are let go, so that a fist is not asked for
# while it is in another punch, and the mouse moves only once the game has read the punch before.
busy = {"f": [], "j": []}       # (from, to) of each fist's punches
punches = {}                    # note index -> (fist, press, release or None)
last_fist = "j"
for index, (t, lane, ntype, kind) in enumerate(notes):
    if ntype != 0 or kind not in (0, 8, 1, 2, 3, 4):
        continue
    arrow = ARROW_KEYS.get(kind)
    press = t - (WIND_UP if arrow else PUNCH_LEAD)
    until = t - SWEEP_LEAD + SWEEP_BUSY if arrow else press + PUNCH_BUSY
    column = lane % 5
    if column < 2:
        fist = "f"
    elif column > 2:
        fist = "j"
    else:
        fist = "f" if last_fist == "j" else "j"
    other = "j" if fist == "f" else "f"

    def free(k):
        return all(until <= a or b <= press for a, b in busy[k])

    if not free(fist) and free(other):
        fist = other
    last_fist = fist
    busy[fist].append((press, until))
    punches[index] = (fist, press, t - SWEEP_LEAD if arrow else None)
presses = sorted(p for _, p, _ in punches.values())

for index, (t, lane, ntype, kind) in enumerate(notes):
    column = lane % 5
    if index in punches:
        fist, press, release = punches[index]
        arrow = ARROW_KEYS.get(kind)
        x, y = pixels.get(lane, pixels[7])
        before = [p for p in presses if p < press]
        aim = min(max(press - AIM_LEAD, before[-1] + AIM_AFTER if before else press - AIM_LEAD), press - 0.02)
        add(index, aim, "mouse", lambda x=x, y=y: xdo("mousemove", str(x), str(y)))
        if arrow:
            # Wind up early and hold the punch; let go on the beat, and the fist sweeps through along the arrow.
            add(index, press - 0.03, arrow, lambda a=arrow: xdo("keydown", a))
            add(index, press, fist, lambda k=fist: xdo("keydown", k))
            add(index, press + 0.05, arrow + " up", lambda a=arrow: xdo("keyup", a))
            add(index, release, fist + " up", lambda k=fist: xdo("keyup", k))
        else:
            add(index, press, fist, lambda k=fist: xdo("keydown", k))
            add(index, press + 0.04, fist + " up", lambda k=fist: xdo("keyup", k))
    elif ntype == 0 and kind == 7:
        add(index, t - 0.3, "g", lambda: xdo("keydown", "g"))
        add(index, t + 0.25, "g up", lambda: xdo("keyup", "g"))
    elif (ntype == 0 and kind == 6) or (ntype == 2 and kind == 3):
        hold = 0.6 if ntype == 0 else 1.0
        add(index, t - 0.35, "space", lambda: xdo("keydown", "space"))
        add(index, t + hold, "space up", lambda: xdo("keyup", "space"))
    elif (ntype == 0 and kind == 5) or (ntype == 2 and kind == 2):
        # A bar or slash on the left comes down the left side: step right, and the other way round.
        key = "d" if column < 2 else "a"
        hold = 0.6 if ntype == 0 else 1.0
        add(index, t - 0.35, key, lambda k=key: xdo("keydown", k))
        add(index, t + hold, key + " up", lambda k=key: xdo("keyup", k))
actions.sort(key=lambda a: a[0])

# The App's log lines as they come, with when they were seen (on the music's clock as the player keeps it).
seen = []
stop = threading.Event()


def tail():
    with open(log_path, encoding="utf-8", errors="replace") as f:
        while not stop.is_set():
            line = f.readline()
            if line:
                seen.append((time.monotonic() - start, line.rstrip("\n")))
            else:
                time.sleep(0.003)


tailer = threading.Thread(target=tail, daemon=True)
tailer.start()
done = {}  # note index -> [(what, planned, done)]
for at, act, index, what in actions:
    if at > seconds:
        break
    delay = start + at - time.monotonic()
    if delay > 0:
        time.sleep(delay)
    now = time.monotonic() - start
    act()
    done.setdefault(index, []).append((what, at, now))
# The last notes' judgements come once they have flown past.
time.sleep(1.5)
stop.set()
tailer.join(1)
print(f"played {len(notes)} notes with {sum(len(v) for v in done.values())} actions")

# What the game said about each note: its release (id, lane, due time), then how it was judged.
released, said = {}, {}
for when, line in seen:
    m = re.search(r"note (\d+) \w+ on lane (\d+) due at ([\d.]+) s", line)
    if m:
        released[(int(m[2]), round(float(m[3]), 2))] = int(m[1])
        continue
    m = re.search(r"Note (\d+) \w+: (.*)", line)
    if m:
        said.setdefault(int(m[1]), []).append(f"{when:.3f}: {m[2]}")
for index, (t, lane, ntype, kind) in enumerate(notes):
    if ntype != 0 or kind not in (0, 1, 2, 3, 4, 8) or t > seconds:
        continue
    note_id = released.get((lane, round(t, 2)))
    lines = said.get(note_id, []) if note_id is not None else []
    if any(": struck" in line for line in lines) and not any("missed" in line for line in lines):
        continue
    did = ", ".join(f"{what} {planned - t:+.3f} s ({(now - planned) * 1000:+.0f} ms)" for what, planned, now in done.get(index, []))
    game = "; ".join(lines) if lines else ("released, nothing judged" if note_id is not None else "never released")
    print(f"not struck: {KIND_NAMES[kind]} on lane {lane} due at {t:.3f} s (note {note_id}): player {did}; game {game}")
