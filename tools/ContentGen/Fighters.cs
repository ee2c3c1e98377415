namespace Rushline.Tools.ContentGen;

/// <summary>
/// The fighter and ball-material data files. Every fighter shares one body plan (capsule, human skin,
/// gun, HP gauge); the tables below are what sets them apart.
/// </summary>
public static class Fighters
{
    private const int FighterLayer = 9;

    private sealed record Stats(string Name, string Class, bool Enemy, int Hp, int Power, int Speed, double Mass, double Scale,
        string Body, string Limb, string Head, string Accent, string Line,
        bool Shooter = false, bool Dividable = false, string? Divided = null, bool Helmet = false, double Drag = 3.0, double? GaugeY = null);

    private static readonly string Skin = HexColor(1, 0.85, 0.72);

    private static readonly (string Path, Stats Stats)[] _fighters =
    [
        ("Players/Human", new("Human", "PlayerFighter", false, 500, 300, 20, 1.0, 1.0,
            HexColor(0.22, 0.5, 1), HexColor(0.13, 0.27, 0.62), Skin, "#FFFFFF", HexColor(0.3, 0.65, 1))),
        ("Players/Human_L", new("Human_L", "PlayerFighter", false, 700, 380, 16, 1.8, 1.3,
            HexColor(0.18, 0.42, 0.95), HexColor(0.1, 0.22, 0.55), Skin, HexColor(1, 0.85, 0.3), HexColor(0.3, 0.65, 1), Helmet: true,
            GaugeY: 2.35)), // the bar rides over the Giant's bigger head, not through it
        ("Enemies/Dummy", new("Dummy", "Fighter", true, 80, 50, 4, 0.8, 0.95,
            HexColor(0.95, 0.75, 0.3), HexColor(0.7, 0.5, 0.2), Skin, "#FFFFFF", HexColor(1, 0.6, 0.3))),
        ("Enemies/Runner", new("Runner", "Fighter", true, 400, 220, 16, 1.0, 1.0,
            HexColor(0.93, 0.3, 0.32), HexColor(0.58, 0.14, 0.16), Skin, HexColor(1, 0.9, 0.4), HexColor(1, 0.35, 0.35))),
        ("Enemies/Heavy", new("Heavy", "Fighter", true, 900, 320, 11, 2.2, 1.3,
            HexColor(0.55, 0.3, 0.78), HexColor(0.33, 0.17, 0.48), Skin, HexColor(0.95, 0.8, 0.3), HexColor(0.7, 0.45, 1), Helmet: true)),
        ("Enemies/Light", new("Light", "Fighter", true, 220, 160, 23, 0.7, 0.85,
            HexColor(1, 0.58, 0.18), HexColor(0.7, 0.35, 0.1), Skin, "#FFFFFF", HexColor(1, 0.65, 0.25))),
        ("Enemies/Shooter", new("Shooter", "Fighter", true, 300, 150, 18, 1.0, 1.0,
            HexColor(0.3, 0.72, 0.38), HexColor(0.17, 0.43, 0.22), Skin, HexColor(0.2, 0.2, 0.2), HexColor(0.4, 0.85, 0.45), Shooter: true)),
        ("Enemies/Divider", new("Divider", "Fighter", true, 500, 220, 13, 1.4, 1.15,
            HexColor(0.18, 0.72, 0.82), HexColor(0.1, 0.42, 0.5), Skin, "#FFFFFF", HexColor(0.3, 0.85, 0.95), Dividable: true, Divided: "Enemies/DividerHalf")),
        ("Enemies/DividerHalf", new("DividerHalf", "Fighter", true, 200, 140, 17, 0.8, 0.8,
            HexColor(0.25, 0.8, 0.88), HexColor(0.12, 0.48, 0.55), Skin, "#FFFFFF", HexColor(0.35, 0.9, 0.98))),
    ];

    private static readonly (string Name, string Color)[] _ballMaterials =
    [
        ("Normal", "#FF7FA8"), ("Battle", "#FF3D5A"), ("Damaged", "#FFFFFF"), ("Dead", "#7A7A85"), ("Falling", "#4A3A5A"), ("Victory", "#FFD23D"),
    ];

    /// <summary>Every generated file: its path under the asset folder and its text.</summary>
    public static IEnumerable<(string Path, string Text)> Files()
    {
        foreach (var (path, stats) in _fighters)
        {
            yield return (path + ".json", JsonText.Write(Fighter(stats)));
        }

        foreach (var (name, color) in _ballMaterials)
        {
            yield return ($"Materials/Ball{name}.material.json", JsonText.Write(new OrderedDictionary<string, object?> { ["color"] = color }));
        }

        yield return ("Enemies/Ball.json", JsonText.Write(Ball()));
    }

    /// <summary>"#RRGGBB" from channels in [0, 1], rounding halves to even.</summary>
    public static string HexColor(double r, double g, double b) =>
        $"#{(int)Math.Round(r * 255):X2}{(int)Math.Round(g * 255):X2}{(int)Math.Round(b * 255):X2}";

    private static OrderedDictionary<string, object?> Obj() => [];

    private static object?[] Arr(params object?[] items) => items;

    private static OrderedDictionary<string, object?> Ref(string path) => new() { ["$ref"] = path };

    private static OrderedDictionary<string, object?> TemplateRef(string path) => new() { ["$template"] = path };

    private static OrderedDictionary<string, object?> Shape(string mesh, string color) => new()
    {
        ["type"] = "Shape",
        ["fields"] = new OrderedDictionary<string, object?> { ["_mesh"] = mesh, ["_color"] = color },
    };

    private static OrderedDictionary<string, object?> Fighter(Stats s)
    {
        var fields = new OrderedDictionary<string, object?>
        {
            ["_enemy"] = s.Enemy,
            ["_shooter"] = s.Shooter,
            ["_dividable"] = s.Dividable,
            ["_maxHp"] = s.Hp,
            ["_power"] = s.Power,
            ["_speed"] = s.Speed,
            ["_lineColor"] = s.Line,
            ["_lineWidth"] = s.Shooter ? 0.3 : 0.4,
            ["_hpGauge"] = Ref("HpGauge"),
            ["_gun"] = Ref("Gun"),
            ["_muzzle"] = Ref("Gun/Muzzle"),
            ["_bulletPrefab"] = TemplateRef("Props/Bullet"),
        };
        if (s.Divided != null)
        {
            fields["_dividedFighterPrefab"] = TemplateRef(s.Divided);
        }

        return new()
        {
            ["name"] = s.Name,
            ["layer"] = FighterLayer,
            ["scale"] = Arr(s.Scale, s.Scale, s.Scale),
            ["components"] = Arr(
                new OrderedDictionary<string, object?>
                {
                    ["type"] = "Rigidbody",
                    ["fields"] = new OrderedDictionary<string, object?> { ["Mass"] = s.Mass, ["Drag"] = s.Drag, ["AngularDrag"] = 5, ["FreezeRotation"] = true },
                },
                new OrderedDictionary<string, object?>
                {
                    ["type"] = "CapsuleCollider",
                    ["fields"] = new OrderedDictionary<string, object?> { ["Radius"] = 0.42, ["Height"] = 1.8, ["Center"] = Arr(0, 0.9, 0) },
                },
                new OrderedDictionary<string, object?>
                {
                    ["type"] = "HumanSkin",
                    ["fields"] = new OrderedDictionary<string, object?> { ["_humanTransform"] = Ref("Model"), ["_animator"] = Ref("Model") },
                },
                new OrderedDictionary<string, object?> { ["type"] = s.Class, ["fields"] = fields }),
            ["children"] = Arr(
                new OrderedDictionary<string, object?>
                {
                    ["name"] = "Model",
                    ["components"] = Arr(
                        new OrderedDictionary<string, object?>
                        {
                            ["type"] = "HumanoidModel",
                            ["fields"] = new OrderedDictionary<string, object?>
                            {
                                ["_bodyColor"] = s.Body,
                                ["_limbColor"] = s.Limb,
                                ["_headColor"] = s.Head,
                                ["_accentColor"] = s.Accent,
                                ["_helmet"] = s.Helmet,
                            },
                        },
                        new OrderedDictionary<string, object?>
                        {
                            ["type"] = "Animator",
                            ["fields"] = new OrderedDictionary<string, object?> { ["Controller"] = new OrderedDictionary<string, object?> { ["$asset"] = "Animations/Human/Human" } },
                        }),
                },
                new OrderedDictionary<string, object?>
                {
                    ["name"] = "Gun",
                    ["position"] = Arr(0.36, 1.08, 0.3),
                    ["active"] = s.Shooter,
                    ["children"] = Arr(
                        new OrderedDictionary<string, object?> { ["name"] = "Barrel", ["scale"] = Arr(0.12, 0.14, 0.5), ["components"] = Arr(Shape("Box", "#2B2D38")) },
                        new OrderedDictionary<string, object?> { ["name"] = "Grip", ["position"] = Arr(0, -0.12, -0.12), ["scale"] = Arr(0.1, 0.2, 0.12), ["components"] = Arr(Shape("Box", "#4A3A30")) },
                        new OrderedDictionary<string, object?> { ["name"] = "Muzzle", ["position"] = Arr(0, 0, 0.3) }),
                },
                new OrderedDictionary<string, object?> { ["template"] = "Props/HpGauge", ["name"] = "HpGauge", ["position"] = Arr(0, s.GaugeY ?? 2.35 / s.Scale, 0) }),
        };
    }

    private static OrderedDictionary<string, object?> Ball()
    {
        var skin = new OrderedDictionary<string, object?> { ["_meshTransform"] = Ref("Mesh") };
        foreach (var kind in new[] { "Battle", "Damaged", "Dead", "Falling", "Victory" })
        {
            skin[$"_{kind.ToLowerInvariant()}Material"] = new OrderedDictionary<string, object?> { ["$asset"] = $"Materials/Ball{kind}" };
        }

        var eye = (string name, double x) => new OrderedDictionary<string, object?>
        {
            ["name"] = name,
            ["position"] = Arr(x, 0.12, 0.45),
            ["scale"] = Arr(0.1, 0.16, 0.06),
            ["components"] = Arr(Shape("Box", "#22222A")),
        };

        return new()
        {
            ["name"] = "Ball",
            ["layer"] = FighterLayer,
            ["components"] = Arr(
                new OrderedDictionary<string, object?>
                {
                    ["type"] = "Rigidbody",
                    ["fields"] = new OrderedDictionary<string, object?> { ["Mass"] = 1.3, ["Drag"] = 2.5, ["AngularDrag"] = 2 },
                },
                new OrderedDictionary<string, object?> { ["type"] = "SphereCollider", ["fields"] = new OrderedDictionary<string, object?> { ["Radius"] = 0.6 } },
                new OrderedDictionary<string, object?> { ["type"] = "BallSkin", ["fields"] = skin },
                new OrderedDictionary<string, object?>
                {
                    ["type"] = "Fighter",
                    ["fields"] = new OrderedDictionary<string, object?>
                    {
                        ["_enemy"] = true,
                        ["_maxHp"] = 450,
                        ["_power"] = 240,
                        ["_speed"] = 14,
                        ["_lineColor"] = "#FF6F9A",
                        ["_lineWidth"] = 0.45,
                        ["_hpGauge"] = Ref("HpGauge"),
                    },
                }),
            ["children"] = Arr(
                new OrderedDictionary<string, object?>
                {
                    ["name"] = "Mesh",
                    ["scale"] = Arr(1.2, 1.2, 1.2),
                    ["components"] = Arr(Shape("Sphere", _ballMaterials[0].Color)),
                    ["children"] = Arr(eye("EyeL", -0.16), eye("EyeR", 0.16)),
                },
                new OrderedDictionary<string, object?> { ["template"] = "Props/HpGauge", ["name"] = "HpGauge", ["position"] = Arr(0, 1.2, 0) }),
        };
    }
}
