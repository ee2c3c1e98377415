#!/usr/bin/env python3
"""Writes the game's data files under assets/ that are not levels: settings, fighter templates and
materials. The JSON files are what the game loads; this script is how they were laid out, kept so a
designer can tweak the tables below and regenerate. Levels and the level table are the designers'
own files, made in the level editor (`Rushline edit`); this script never writes them. Run from the
repository root:
    python3 tools/ContentGen/generate.py
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "assets")
GROUND, FIGHTER, PROP = 8, 9, 11

def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")

def hexcolor(r, g, b):
    return "#%02X%02X%02X" % (round(r * 255), round(g * 255), round(b * 255))

# ---- settings ----
write("GameSettings.json", {"type": "GameSettings", "fields": {
    "_recordMode": False,
    "_levelCompleteDelay": 0.5,
    "_levelCompleteDuration": 1.5,
    "_levelFailedDuration": 1.5,
    "_initialLife": 3,
    "_groundLayerMask": 1 << GROUND,
    "_solidLinePrefab": {"$template": "Lines/Solid"},
    "_dashedLinePrefab": {"$template": "Lines/Dashed"},
    "_playDataKey": "Rq7Lm2Xv9KpT4wZc",
}})

# ---- fighters ----
def fighter(name, cls, *, enemy, hp, power, speed, mass, scale, body, limb, head, accent, line,
            shooter=False, dividable=False, divided=None, helmet=False, drag=3.0):
    fields = {
        "_enemy": enemy, "_shooter": shooter, "_dividable": dividable,
        "_maxHp": hp, "_power": power, "_speed": speed,
        "_lineColor": line, "_lineWidth": 0.4 if not shooter else 0.3,
        "_hpGauge": {"$ref": "HpGauge"},
        "_gun": {"$ref": "Gun"}, "_muzzle": {"$ref": "Gun/Muzzle"},
        "_bulletPrefab": {"$template": "Props/Bullet"},
    }
    if divided:
        fields["_dividedFighterPrefab"] = {"$template": divided}
    return {
        "name": name, "layer": FIGHTER, "scale": [scale, scale, scale],
        "components": [
            {"type": "Rigidbody", "fields": {"Mass": mass, "Drag": drag, "AngularDrag": 5, "FreezeRotation": True}},
            {"type": "CapsuleCollider", "fields": {"Radius": 0.42, "Height": 1.8, "Center": [0, 0.9, 0]}},
            {"type": "HumanSkin", "fields": {"_humanTransform": {"$ref": "Model"}, "_animator": {"$ref": "Model"}}},
            {"type": cls, "fields": fields},
        ],
        "children": [
            {"name": "Model", "components": [
                {"type": "HumanoidModel", "fields": {"_bodyColor": body, "_limbColor": limb, "_headColor": head,
                                                      "_accentColor": accent, "_helmet": helmet}},
                {"type": "Animator", "fields": {"Controller": {"$asset": "Animations/Human/Human"}}},
            ]},
            {"name": "Gun", "position": [0.36, 1.08, 0.3], "active": shooter, "children": [
                {"name": "Barrel", "scale": [0.12, 0.14, 0.5], "components": [
                    {"type": "Shape", "fields": {"_mesh": "Box", "_color": "#2B2D38"}}]},
                {"name": "Grip", "position": [0, -0.12, -0.12], "scale": [0.1, 0.2, 0.12], "components": [
                    {"type": "Shape", "fields": {"_mesh": "Box", "_color": "#4A3A30"}}]},
                {"name": "Muzzle", "position": [0, 0, 0.3]},
            ]},
            {"template": "Props/HpGauge", "name": "HpGauge", "position": [0, 2.35 / scale, 0]},
        ],
    }

SKIN = hexcolor(1, 0.85, 0.72)
players = {
    "Players/Human": fighter("Human", "PlayerFighter", enemy=False, hp=500, power=300, speed=20, mass=1.0, scale=1.0,
                             body=hexcolor(0.22, 0.5, 1), limb=hexcolor(0.13, 0.27, 0.62), head=SKIN, accent="#FFFFFF",
                             line=hexcolor(0.3, 0.65, 1)),
    "Players/Human_L": fighter("Human_L", "PlayerFighter", enemy=False, hp=700, power=380, speed=16, mass=1.8, scale=1.3,
                               body=hexcolor(0.18, 0.42, 0.95), limb=hexcolor(0.1, 0.22, 0.55), head=SKIN, accent=hexcolor(1, 0.85, 0.3),
                               line=hexcolor(0.3, 0.65, 1), helmet=True),
}
enemies = {
    "Enemies/Dummy": fighter("Dummy", "Fighter", enemy=True, hp=80, power=50, speed=4, mass=0.8, scale=0.95,
                             body=hexcolor(0.95, 0.75, 0.3), limb=hexcolor(0.7, 0.5, 0.2), head=SKIN, accent="#FFFFFF",
                             line=hexcolor(1, 0.6, 0.3)),
    "Enemies/Runner": fighter("Runner", "Fighter", enemy=True, hp=400, power=220, speed=16, mass=1.0, scale=1.0,
                              body=hexcolor(0.93, 0.3, 0.32), limb=hexcolor(0.58, 0.14, 0.16), head=SKIN, accent=hexcolor(1, 0.9, 0.4),
                              line=hexcolor(1, 0.35, 0.35)),
    "Enemies/Heavy": fighter("Heavy", "Fighter", enemy=True, hp=900, power=320, speed=11, mass=2.2, scale=1.3,
                             body=hexcolor(0.55, 0.3, 0.78), limb=hexcolor(0.33, 0.17, 0.48), head=SKIN, accent=hexcolor(0.95, 0.8, 0.3),
                             line=hexcolor(0.7, 0.45, 1), helmet=True),
    "Enemies/Light": fighter("Light", "Fighter", enemy=True, hp=220, power=160, speed=23, mass=0.7, scale=0.85,
                             body=hexcolor(1, 0.58, 0.18), limb=hexcolor(0.7, 0.35, 0.1), head=SKIN, accent="#FFFFFF",
                             line=hexcolor(1, 0.65, 0.25)),
    "Enemies/Shooter": fighter("Shooter", "Fighter", enemy=True, hp=300, power=150, speed=18, mass=1.0, scale=1.0,
                               body=hexcolor(0.3, 0.72, 0.38), limb=hexcolor(0.17, 0.43, 0.22), head=SKIN, accent=hexcolor(0.2, 0.2, 0.2),
                               line=hexcolor(0.4, 0.85, 0.45), shooter=True),
    "Enemies/Divider": fighter("Divider", "Fighter", enemy=True, hp=500, power=220, speed=13, mass=1.4, scale=1.15,
                               body=hexcolor(0.18, 0.72, 0.82), limb=hexcolor(0.1, 0.42, 0.5), head=SKIN, accent="#FFFFFF",
                               line=hexcolor(0.3, 0.85, 0.95), dividable=True, divided="Enemies/DividerHalf"),
    "Enemies/DividerHalf": fighter("DividerHalf", "Fighter", enemy=True, hp=200, power=140, speed=17, mass=0.8, scale=0.8,
                                   body=hexcolor(0.25, 0.8, 0.88), limb=hexcolor(0.12, 0.48, 0.55), head=SKIN, accent="#FFFFFF",
                                   line=hexcolor(0.35, 0.9, 0.98)),
}
for path, data in {**players, **enemies}.items():
    write(path + ".json", data)

# ---- the ball fighter ----
BALL_MATERIALS = {"Normal": "#FF7FA8", "Battle": "#FF3D5A", "Damaged": "#FFFFFF", "Dead": "#7A7A85",
                  "Falling": "#4A3A5A", "Victory": "#FFD23D"}
for name, color in BALL_MATERIALS.items():
    write(f"Materials/Ball{name}.material.json", {"color": color})
write("Enemies/Ball.json", {
    "name": "Ball", "layer": FIGHTER,
    "components": [
        {"type": "Rigidbody", "fields": {"Mass": 1.3, "Drag": 2.5, "AngularDrag": 2}},
        {"type": "SphereCollider", "fields": {"Radius": 0.6}},
        {"type": "BallSkin", "fields": {
            "_meshTransform": {"$ref": "Mesh"},
            **{f"_{k.lower()}Material": {"$asset": f"Materials/Ball{k}"} for k in ["Battle", "Damaged", "Dead", "Falling", "Victory"]},
        }},
        {"type": "Fighter", "fields": {
            "_enemy": True, "_maxHp": 450, "_power": 240, "_speed": 14,
            "_lineColor": "#FF6F9A", "_lineWidth": 0.45, "_hpGauge": {"$ref": "HpGauge"},
        }},
    ],
    "children": [
        {"name": "Mesh", "scale": [1.2, 1.2, 1.2], "components": [
            {"type": "Shape", "fields": {"_mesh": "Sphere", "_color": BALL_MATERIALS["Normal"]}}],
         "children": [
            {"name": "EyeL", "position": [-0.16, 0.12, 0.45], "scale": [0.1, 0.16, 0.06], "components": [
                {"type": "Shape", "fields": {"_mesh": "Box", "_color": "#22222A"}}]},
            {"name": "EyeR", "position": [0.16, 0.12, 0.45], "scale": [0.1, 0.16, 0.06], "components": [
                {"type": "Shape", "fields": {"_mesh": "Box", "_color": "#22222A"}}]},
         ]},
        {"template": "Props/HpGauge", "name": "HpGauge", "position": [0, 1.2, 0]},
    ],
})

print("content written to", os.path.normpath(ROOT))
