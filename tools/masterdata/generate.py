#!/usr/bin/env python3
"""Writes the master-data tables under content/masterdata/, one JSON file per table.

Deterministic: running it again gives the same files. Usage: python3 tools/masterdata/generate.py
"""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "masterdata")
HERE = os.path.dirname(__file__)

# Stages in StageType order (1..7): member word, chart word, display name, default note design, bpm range.
STAGES = [
    ("Forest", "Forest", "Forest", 5),
    ("Volcano", "Volcano", "Volcano", 6),
    ("Ruins", "Ruins", "Ruins", 5),
    ("Graveyard", "Graveyard", "Graveyard", 5),
    ("UnderwaterCity", "UnderWaterCity", "Underwater City", 6),
    ("SkyIsland", "SkyIsland", "Sky Island", 5),
    ("Candyland", "CandyLand", "Candyland", 6),
]
TUTORIAL = 8

# Music titles per stage (display names).
TITLES = {
    "Forest": ["Morning Canopy", "Leaf Runner", "Mossy Steps", "Woodland Drum", "Emerald Rush"],
    "Volcano": ["Magma Pulse", "Ember Dance", "Ash Storm", "Lava Stride", "Caldera Beat", "Eruption"],
    "Ruins": ["Sand Temple", "Broken Pillars", "Sun Glyph", "Desert Wind", "Ancient Echo"],
    "Graveyard": ["Midnight Bell", "Lantern Walk", "Bone Shuffle", "Fog March", "Crypt Groove"],
    "UnderwaterCity": ["Deep Current", "Coral Lights", "Bubble Line", "Tidal Gate", "Abyss Drive", "Pearl Rain"],
    "SkyIsland": ["Cloud Step", "Wind Rider", "Thunder Peak", "Starlit Deck", "Aurora Climb"],
    "Candyland": ["Sugar Rush", "Candy Pop", "Jelly Jump", "Choco Swing", "Cream Parade", "Sweet Finale"],
}

# Difficulty tuning.
RATING = {  # fraction of the complete score for B, A, S, SS
    "easy": (0.50, 0.70, 0.85, 0.95),
    "normal": (0.50, 0.70, 0.85, 0.95),
    "hard": (0.45, 0.65, 0.80, 0.92),
}
ENEMY_ATTACK_SPEED = {"easy": 0.8, "normal": 1.0, "hard": 1.2}
COMBO_GROUP = {"easy": 1, "normal": 2, "hard": 3}
COUNTER_ATTACK_CLEAR = {"easy": 2000, "normal": 3000, "hard": 4000}


def write(name, obj):
    path = os.path.join(OUT, name + ".json")
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(dumps(obj))


def dumps(obj):
    """Tables as {"list": [...]} or {"sheetList": [...]}, one row per line."""
    def row(r):
        return json.dumps(r, ensure_ascii=False)

    if "list" in obj:
        rows = ",\n".join("    " + row(r) for r in obj["list"])
        return '{\n  "list": [\n' + rows + ("\n" if rows else "") + "  ]\n}\n"
    sheets = []
    for s in obj["sheetList"]:
        rows = ",\n".join("        " + row(r) for r in s["list"])
        sheets.append('    {\n      "sheetName": ' + json.dumps(s["sheetName"]) + ',\n      "list": [\n'
                      + rows + ("\n" if rows else "") + "      ]\n    }")
    return '{\n  "sheetList": [\n' + ",\n".join(sheets) + "\n  ]\n}\n"


def music_ids():
    """Music ids 0..39 without 18 and 19, which the tutorial musics take (they have no leaderboard)."""
    return [m for m in range(40) if m not in (18, 19)]


def stage_music_table():
    rows = []
    ids = iter(music_ids())
    for stage_index, (word, chart_word, _, count) in enumerate(STAGES):
        stage_type = stage_index + 1
        first_id = None
        prev_id = None
        for n in range(1, count + 1):
            mid = next(ids)
            if first_id is None:
                first_id = mid
            key = f"{chart_word}Score_" if n == 1 else f"{chart_word}Score_{n:03d}_"
            bpm = 96 + stage_index * 8 + (n - 1) * 4
            length = 120 + ((stage_index * 7 + n * 11) % 5) * 12
            rows.append({
                "id": mid,
                "name": f"BGM_{word}{n:02d}",
                "display_name": TITLES[word][n - 1],
                "music_bundle": f"SoundBGM{word}{n:02d}",
                "preview_bundle": f"SoundBGMPreview{word}{n:02d}",
                "preview_name": f"BGM_Preview_{word}{n:02d}",
                "stage_type": stage_type,
                "note_id": stage_index,
                "author": "RhythmBoxing Sound",
                "easy_note_json_path_ziruvodad_mode": key + "Beginner",
                "normal_note_json_path_ziruvodad_mode": key + "Standard",
                "hard_note_json_path_ziruvodad_mode": key + "Expert",
                "easy_note_json_path_normal_mode": key + "Beginner_Normal",
                "normal_note_json_path_normal_mode": key + "Standard_Normal",
                "hard_note_json_path_normal_mode": key + "Expert_Normal",
                "pic_image": f"pic_{word.lower()}_{n:02d}",
                "thumbnail_image": f"thumb_{word.lower()}_{n:02d}",
                "stage_timeline_asset_path": ("UnderwaterCityTimeline00" if word == "UnderwaterCity" else f"{word}StageTimeline00"),
                "result_timeline_asset_path": "DummyTimeline",
                "is_first_unlock": n == 1,
                **rating_columns(),
                "length": length,
                "bpm": bpm,
                "calorie": round(length / 60 * (5 + stage_index * 0.5)),
                # The first music of a stage is open from the start; each further one opens when the previous one
                # is cleared on Normal with a B or better.
                "unlock_reference_music_id": -1 if n == 1 else prev_id,
                "condition_difficulty": 1,
                "condition_rating": 1,
                "hard_unlock_to_required_clear_rating": 1,
                **{f"{d}_enemy_attack_speed": ENEMY_ATTACK_SPEED[d] for d in ("easy", "normal", "hard")},
                **{f"{d}_combo_group": COMBO_GROUP[d] for d in ("easy", "normal", "hard")},
                **{f"{d}_counter_attack_clear_score": COUNTER_ATTACK_CLEAR[d] for d in ("easy", "normal", "hard")},
            })
            prev_id = mid
    # The tutorial musics: lesson 1 (open from the start) and the counter-attack lesson. They play the first Forest
    # music, so they take its tempo from its row: their charts must sit on the beat of the track that plays.
    tutorial_music = next(r for r in rows if r["name"] == "BGM_Forest01")
    for mid, chart, first in ((18, "score_tutorial01", True), (19, "score_rush", False)):
        rows.append({
            "id": mid,
            "name": tutorial_music["name"],
            "display_name": "Tutorial" if first else "Tutorial: Counter-attack",
            "music_bundle": "SoundBGMForest01",
            "preview_bundle": "None",
            "preview_name": "none",
            "stage_type": TUTORIAL,
            "note_id": 0,
            "author": "RhythmBoxing Sound",
            "easy_note_json_path_ziruvodad_mode": chart,
            "normal_note_json_path_ziruvodad_mode": "none",
            "hard_note_json_path_ziruvodad_mode": "none",
            "easy_note_json_path_normal_mode": chart,
            "normal_note_json_path_normal_mode": "none",
            "hard_note_json_path_normal_mode": "none",
            "pic_image": "pic_tutorial",
            "thumbnail_image": "thumb_tutorial",
            "stage_timeline_asset_path": "ForestStageTimeline00",
            "result_timeline_asset_path": "DummyTimeline",
            "is_first_unlock": first,
            **rating_columns(),
            "length": 150,
            "bpm": tutorial_music["bpm"],
            "calorie": 10,
            "unlock_reference_music_id": -1,
            "condition_difficulty": 0,
            "condition_rating": -1,
            "hard_unlock_to_required_clear_rating": 1,
            **{f"{d}_enemy_attack_speed": 0.8 for d in ("easy", "normal", "hard")},
            **{f"{d}_combo_group": 1 for d in ("easy", "normal", "hard")},
            **{f"{d}_counter_attack_clear_score": 1000 for d in ("easy", "normal", "hard")},
        })
    rows.sort(key=lambda r: r["id"])
    return {"list": rows}


def rating_columns():
    cols = {}
    for d in ("easy", "normal", "hard"):
        for name, value in zip(("B", "A", "S", "SS"), RATING[d]):
            cols[f"{d}_rating_{name}"] = value
    return cols


def stage_location_table():
    rows = []
    for i, (word, _, display, _) in enumerate(STAGES):
        rows.append({"id": i + 1, "sortOrder": i + 1, "stage_type": i + 1, "displayName": display,
                     "image": f"location_{word.lower()}"})
    rows.append({"id": TUTORIAL, "sortOrder": 0, "stage_type": TUTORIAL, "displayName": "Tutorial",
                 "image": "location_tutorial"})
    return {"list": rows}


def note_score_table():
    rows = []
    for i, (name, speed, smin, smax, rate, hspeed) in enumerate((
            ("Easy", 0.06, 50, 100, 0.5, 0.08),
            ("Normal", 0.07, 60, 120, 0.55, 0.09),
            ("Hard", 0.08, 70, 140, 0.6, 0.10))):
        rows.append({
            "id": i, "name": name,
            "note_object_punch_speed_max": speed, "note_object_score_min": smin, "note_object_score_max": smax,
            "note_object_score_miss": 0, "note_object_evaluation_rate": rate,
            "note_obstacle_score": -10 * (i + 1),
            "note_guard_score_great": smax, "note_guard_score_miss": 0,
            "note_hard_object_punch_speed_max": hspeed, "note_hard_object_score_min": smin * 2,
            "note_hard_object_score_max": smax * 2, "note_hard_object_score_miss": 0,
            "note_hard_object_evaluation_rate": rate + 0.1,
        })
    return {"list": rows}


def combo_level_table():
    groups = {
        1: (10, 20, 40, 60, 80, 100),
        2: (10, 30, 50, 80, 120, 160),
        3: (10, 30, 50, 100, 200, 300),
    }
    add = (0, 5, 10, 15, 20, 30)
    multi = (0.0, 1.0, 2.0, 3.0, 4.0, 5.0)
    rows = []
    rid = 0
    for group, counts in groups.items():
        for level in range(6):
            rows.append({"id": rid, "group": group, "name": "none" if level == 0 else f"Level_{level}",
                         "level": level, "level_up_combo_count": counts[level],
                         "bonus_add_score": add[level], "bonus_multi": multi[level]})
            rid += 1
    return {"list": rows}


def counter_attack_table():
    return {"list": [
        {"id": 0, "name": "PunchRush", "speed": 1.0, "is_first_unlock": True, "unlock_reference_music_id": -1,
         "condition_difficulty": 0, "condition_rating": -1, "thumbnail_image": "thumb_counter_punchrush",
         "hit_score_min": 50, "hit_score_max": 150},
        {"id": 1, "name": "Squat", "speed": 1.0, "is_first_unlock": False, "unlock_reference_music_id": 0,
         "condition_difficulty": 1, "condition_rating": 1, "thumbnail_image": "thumb_counter_squat",
         "hit_score_min": 200, "hit_score_max": 600},
        {"id": 2, "name": "Rolling", "speed": 1.0, "is_first_unlock": False, "unlock_reference_music_id": 5,
         "condition_difficulty": 1, "condition_rating": 1, "thumbnail_image": "thumb_counter_rolling",
         "hit_score_min": 100, "hit_score_max": 166},
    ]}


GAUNTLETS = [("Normal01", "Standard Gloves"), ("Normal02", "Crimson Gloves"), ("Normal03", "Azure Gloves"),
             ("Armor01", "Knight Gauntlets"), ("Globe01", "Champion Gloves")]
ENEMIES = ["Eleven", "Ifrit", "Goblin", "Reaper", "Leviathan", "Metatron", "CookieGirl"]
NOTE_DESIGNS = ["Wind", "Fire", "Earth", "Dark", "Water", "Lightning", "Cake"]


def asset_model_table():
    sheets = []
    hand_rows = []
    # Gauntlets: the first is open; then by calories, and by clears of the first musics of later stages.
    unlocks = [(-1, 0, 0, -1, -1, True), (-1, 0, 0, -1, 50, False), (5, 0, 1, 2, -1, False),
               (16, 0, 1, 2, -1, False), (-1, 0, 0, -1, 500, False)]
    for i, ((model, display), (music, stage, diff, rating, cal, first)) in enumerate(zip(GAUNTLETS, unlocks)):
        hand_rows.append({
            "id": i, "name": display, "asset_model_path": f"Hand{model}",
            "button_image": f"gauntlet_{model.lower()}", "button_hover_image": f"gauntlet_{model.lower()}-hover",
            "button_disabled_image": f"gauntlet_{model.lower()}-disabled",
            "is_first_unlock": first, "unlock_reference_music_id": music, "unlock_reference_stage_type": stage,
            "condition_difficulty": diff, "condition_rating": rating, "condition_calorie": cal,
        })
    sheets.append({"sheetName": "Hand", "list": hand_rows})
    for stage_index, enemy in enumerate(ENEMIES):
        rows = []
        for cid, suffix in ((0, "Normal"), (1, "02Normal")):
            rows.append({
                "id": cid, "name": f"{enemy} {'Classic' if cid == 0 else 'Alternate'}",
                "asset_model_path": f"Enemy{enemy}{suffix}",
                "button_image": f"costume_{enemy.lower()}_{cid:02d}",
                "button_hover_image": f"costume_{enemy.lower()}_{cid:02d}-hover",
                "button_disabled_image": f"costume_{enemy.lower()}_{cid:02d}-disabled",
                "is_first_unlock": cid == 0,
                # The alternate costume: clear any music of the enemy's stage on Normal with an A.
                "unlock_reference_music_id": -1,
                "unlock_reference_stage_type": 0 if cid == 0 else stage_index + 1,
                "condition_difficulty": 0 if cid == 0 else 1,
                "condition_rating": -1 if cid == 0 else 2,
                "condition_calorie": -1,
            })
        sheets.append({"sheetName": enemy, "list": rows})
    return {"sheetList": sheets}


def asset_note_table():
    first_music = first_music_ids()
    sheets = []
    for sheet, kind in (("Normal", "Normal"), ("Horizontal", "Horizontal"), ("Vertical", "Vertical")):
        rows = []
        for i, design in enumerate(NOTE_DESIGNS):
            rows.append({
                "id": i, "name": f"{design} {kind}", "asset_model_path": f"Note{design}{kind}",
                "button_image": f"note_{design.lower()}_{kind.lower()}",
                "button_hover_image": f"note_{design.lower()}_{kind.lower()}-hover",
                "button_disabled_image": f"note_{design.lower()}_{kind.lower()}-disabled",
                "is_first_unlock": i == 0,
                # A stage's design opens when its first music is cleared on Normal with a B or better.
                "unlock_reference_music_id": -1 if i == 0 else first_music[i],
                "condition_difficulty": 0 if i == 0 else 1,
                "condition_rating": -1 if i == 0 else 1,
                "play_se_group_id": i,
            })
        sheets.append({"sheetName": sheet, "list": rows})
    return {"sheetList": sheets}


def first_music_ids():
    ids = music_ids()
    firsts = []
    pos = 0
    for _, _, _, count in STAGES:
        firsts.append(ids[pos])
        pos += count
    return firsts


def note_se_table():
    sheets = []
    names = ["group_id_forest", "group_id_volcano", "group_id_ruins", "group_id_graveyard",
             "group_id_underwater_city", "group_id_sky_island", "group_id_candyland"]
    for i, (word, _, _, _) in enumerate(STAGES):
        rows = []
        rid = 0
        for note_type in ("Normal", "Obstacle", "Attack", "Guard", "Hard"):
            for play_type in ("Move", "Hit", "CleanHit", "Damage"):
                rows.append({"id": rid, "name": f"{note_type}_{play_type}", "note_type": note_type,
                             "play_type": play_type, "sound_group": word,
                             "sound_name": f"SE_Note_{note_type}_{play_type}"})
                rid += 1
        sheets.append({"sheetName": names[i], "list": rows})
    return {"sheetList": sheets}


def enemy_attack_table():
    rows = []
    rid = 0
    for stage_type in range(1, TUTORIAL + 1):
        for note_type, direction, size, correction in (
                ("Obstacle", "Vertical", (0.3, 2.0, 0.3), 0.3),
                ("Obstacle", "Horizontal", (2.4, 0.3, 0.3), 0.3),
                ("Attack", "Vertical", (0.4, 2.0, 0.4), 0.0),
                ("Attack", "Horizontal", (2.4, 0.4, 0.4), 0.0)):
            rows.append({"id": rid, "name": f"{note_type}_{direction}_{stage_type}", "stage_type": stage_type,
                         "note_type": note_type, "direction": direction,
                         "size_x": size[0], "size_y": size[1], "size_z": size[2],
                         "height_correction": correction, "is_debug_collider_view": False})
            rid += 1
    return {"list": rows}


def game_define():
    return {"list": [{
        "id": 0,
        # World height of the note grid's centre for the shortest and the tallest player.
        "player_height_min": 1.05, "player_height_max": 1.45,
        # Lane spacing of the 5 x 3 grid (metres) for the shortest and the tallest player.
        "note_interval_width_min": 0.32, "note_interval_width_max": 0.42,
        "note_interval_height_min": 0.5, "note_interval_height_max": 0.64,
        # Where bars to duck under and to sidestep fly, from the grid's centre.
        "special_note_point_top": 0.35, "special_note_point_side": 0.55,
        # Body height over eye height, applied to the head's height in metres: the default 170 cm player's eyes
        # stand 1.5 m up, and the desktop rig stands a saved height's eyes at its inverse.
        "player_height_auto_setting_correction": round(1.7 / 1.5, 7),
        "default_select_difficulty": 1,
    }]}


def hand_position_table():
    return {"list": [
        {"id": 0, "deviceName": "Desktop", "positionX": 0.0, "positionY": 0.0, "positionZ": 0.0,
         "rotationX": 0.0, "rotationY": 0.0, "rotationZ": 0.0},
    ]}


ANIMATIONS = ["waiting_A", "attack_A", "attack_B", "down_attack", "jump_attack", "waiting_B", "up_attack",
              "left_attack", "right_attack", "damage", "move_f", "move_b", "knockback", "start", "lose", "win"]
CUES = {
    "attack_A": [(12, "SE_Enemy_Swing")],
    "attack_B": [(10, "SE_Enemy_Throw")],
    "down_attack": [(14, "SE_Enemy_Swing")],
    "jump_attack": [(8, "SE_Enemy_Jump"), (20, "SE_Enemy_Land")],
    "up_attack": [(10, "SE_Enemy_Swing")],
    "left_attack": [(10, "SE_Enemy_Swing")],
    "right_attack": [(10, "SE_Enemy_Swing")],
    "damage": [(0, "SE_Enemy_Damage")],
    "knockback": [(0, "SE_Enemy_Knockback")],
    "start": [(5, "SE_Enemy_Roar")],
    "lose": [(10, "SE_Enemy_Down")],
    "win": [(10, "SE_Enemy_Laugh")],
}


def motion_enemy_table(stage_type):
    sheets = []
    for anim in ANIMATIONS:
        rows = []
        if stage_type != 0:
            for i, (frame, se) in enumerate(CUES.get(anim, [])):
                rows.append({"id": i, "frame": float(frame), "se": se, "voice_id": -1})
        sheets.append({"sheetName": anim, "list": rows})
    return {"sheetList": sheets}


def tutorial_lesson_table():
    # Lessons of the first tutorial chart: punch, arrow punch, guard, duck, sidestep, enemy slash.
    lessons01 = [
        {"id": 0, "offset": 1, "start_time": 1.0, "view_id": 0, "wait_time": -1.0, "press_text_id": 2001, "caption_text_id": 2100},
        {"id": 1, "offset": 1, "start_time": 1.0, "view_id": 1, "wait_time": -1.0, "press_text_id": 2001, "caption_text_id": 2103},
        {"id": 2, "offset": 1, "start_time": 1.0, "view_id": 2, "wait_time": -1.0, "press_text_id": 2001, "caption_text_id": 2202},
        {"id": 3, "offset": 1, "start_time": 1.0, "view_id": 3, "wait_time": -1.0, "press_text_id": 2001, "caption_text_id": 2113},
        {"id": 4, "offset": 1, "start_time": 1.0, "view_id": 4, "wait_time": -1.0, "press_text_id": 2001, "caption_text_id": 2111},
        {"id": 5, "offset": 1, "start_time": 1.0, "view_id": 5, "wait_time": -1.0, "press_text_id": 2001, "caption_text_id": 2123},
        {"id": 6, "offset": 0, "start_time": 0.5, "view_id": 6, "wait_time": 0.0, "press_text_id": 2002, "caption_text_id": 0},
    ]
    lessons_rush = [
        {"id": 0, "offset": 0, "start_time": 0.5, "view_id": 0, "wait_time": 0.0, "press_text_id": 2000, "caption_text_id": 0},
        {"id": 1, "offset": 0, "start_time": 0.5, "view_id": 1, "wait_time": 0.0, "press_text_id": 2002, "caption_text_id": 0},
    ]
    return {"sheetList": [{"sheetName": "score_tutorial01", "list": lessons01},
                          {"sheetName": "score_rush", "list": lessons_rush}]}


def tutorial_view_table():
    pages01 = ["punch", "arrow", "guard", "duck", "dodge", "slash", "finish"]
    sheets = []
    for special in (1, 2, 3):
        rows = [{"id": i, "image1": f"tutorial_{p}_1", "image2": f"tutorial_{p}_2", "image3": "none", "image4": "none"}
                for i, p in enumerate(pages01)]
        sheets.append({"sheetName": f"score_tutorial01_{special}", "list": rows})
    for special, attack in ((1, "punchrush"), (2, "squat"), (3, "rolling")):
        rows = [{"id": 0, "image1": f"tutorial_{attack}_1", "image2": f"tutorial_{attack}_2",
                 "image3": f"tutorial_{attack}_3", "image4": "none"},
                {"id": 1, "image1": "tutorial_rush_finish_1", "image2": "none", "image3": "none", "image4": "none"}]
        sheets.append({"sheetName": f"score_rush_{special}", "list": rows})
    return {"sheetList": sheets}


def vibration_table():
    rows = [
        (0, "NoteNormalHit", 0.6, 0.08, 2),
        (1, "NoteObstacleHit", 1.0, 0.2, 4),
        (2, "EnemyAttackHit", 1.0, 0.25, 5),
        (3, "CounterAttackHit_1", 0.7, 0.1, 3),
        (4, "CounterAttackHit_2", 1.0, 0.15, 3),
        (5, "ChangePointer", 0.3, 0.05, 1),
        (6, "HoverPointer", 0.15, 0.03, 0),
        (7, "NoteGuardHit", 0.8, 0.12, 3),
        (8, "NoteHardHit", 0.9, 0.12, 3),
        (9, "GuardPosture", 0.2, 0.05, 1),
    ]
    return {"list": [{"id": i, "name": n, "amplitude": a, "duration": d, "priority": p} for i, n, a, d, p in rows]}


def system_data_table():
    def row(i, name, height, lang, quality, bgm, se, hit, weight, sex, age, cal, vib):
        return {"id": i, "name": name, "user_height": height, "language_type": lang, "video_quality_type": quality,
                "bgm_volume": bgm, "se_volume": se, "is_play_hit_sound": hit, "body_weight": weight, "sex": sex,
                "age": age, "objective_calories": cal, "is_enabled_vibration": vib}
    return {"list": [
        row(0, "min", 120.0, 0, 0, 0.0, 0.0, False, 30.0, 1, 10, 50.0, False),
        row(1, "default", 170.0, 0, 1, 0.8, 0.8, True, 60.0, 2, 30, 200.0, True),
        row(2, "max", 210.0, 5, 1, 1.0, 1.0, True, 150.0, 2, 99, 1000.0, True),
    ]}


def patch_release_table():
    return {"list": [
        {"id": 0, "version": "1.0.0", "data": "2026/12/27",
         "release_item": "First release: seven stages, 38 musics, three counter-attacks and the tutorial."},
    ]}


def string_table():
    from string_texts import T
    rows = []
    with open(os.path.join(HERE, "string_ids.txt"), encoding="utf-8") as f:
        for line in f:
            name, sid = line.split()
            en, ja, zhs, zht, ru, ko = T[int(sid)]
            rows.append({"id": int(sid), "name": name, "text_japanese": ja, "text_english": en,
                         "text_schinese": zhs, "text_tchinese": zht, "text_russian": ru, "text_korean": ko})
    rows.sort(key=lambda r: r["id"])
    return {"list": rows}


def main():
    os.makedirs(OUT, exist_ok=True)
    write("StageMusicTable", stage_music_table())
    write("StageLocationTable", stage_location_table())
    write("NoteScoreTable", note_score_table())
    write("ComboLevelTable", combo_level_table())
    write("CounterAttackTable", counter_attack_table())
    write("AssetModelTable", asset_model_table())
    write("AssetNoteTable", asset_note_table())
    write("NoteSeTable", note_se_table())
    write("EnemyAttackTable", enemy_attack_table())
    write("GameDefine", game_define())
    write("HandPositionTable", hand_position_table())
    for stage_type in range(TUTORIAL + 1):
        write(f"MotionEnemyTable.{stage_type}", motion_enemy_table(stage_type))
    write("TutorialLessonTable", tutorial_lesson_table())
    write("TutorialViewTable", tutorial_view_table())
    write("VibrationTable", vibration_table())
    write("SystemDataTable", system_data_table())
    write("PatchReleaseTable", patch_release_table())
    write("StringTable", string_table())


if __name__ == "__main__":
    main()
