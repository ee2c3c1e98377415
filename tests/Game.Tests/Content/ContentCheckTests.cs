using System.Text.Json.Nodes;
using Rushline.Engine;
using Rushline.Engine.Resources;
using Rushline.Game.Bootstrap;
using Rushline.Game.Content;
using static Rushline.Game.Tests.Content.ContentFixture;

namespace Rushline.Game.Tests.Content;

public class ContentCheckTests
{
    [Fact]
    public void The_shipped_assets_pass()
    {
        var problems = ContentCheck.CheckAll(AssetLoader.DefaultRootPath);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>One way to break the content, and a line the check must print for it.</summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "marker off ground", "Levels/Level01.json: Level01/PlayerMarker.position: the player marker at (0, 0, -50) is not over ground" },
        { "no marker", "Levels/Level01.json: Level01: no player marker: a level has exactly one (the template \"Props/PlayerMarker\")" },
        { "two markers", "Levels/Level01.json: Level01: 2 player markers (Level01/PlayerMarker, Level01/PlayerMarker2); a level has exactly one" },
        { "enemy off ground", "Levels/Level08.json: Level08/Heavy1.position: the fighter at (30, 0, 5.5) is not over ground at start" },
        { "enemy in the hole", "Levels/Level06.json: Level06/Runner0.position: the fighter at (0, 0, 0.5) is not over ground at start" },
        { "bomb off ground", "Levels/Level08.json: Level08/Bomb1.position: the bomb at (2, 0, 40) is not over ground at start" },
        { "no enemy", "Levels/Level01.json: Level01: no enemy: the level would be won at the first move; place at least one (a template under \"Enemies/\")" },
        { "enemy on the edge", "Levels/Level01.json: Level01/Dummy0.position: the fighter at (5, 0, 2) is on the edge of the ground: it would stand half over the void; move it inward" },
        { "marker on the edge", "Levels/Level01.json: Level01/PlayerMarker.position: the player marker at (-5, 0, -4) is on the edge of the ground" },
        { "enemy on the player", "Levels/Level01.json: Level01/Dummy0.position: overlaps the player (at Level01/PlayerMarker) at start: 0.3 apart, they need 0.94" },
        { "enemies on each other", "Levels/Level08.json: Level08/Runner2.position: overlaps Level08/Runner0 at start: 0 apart, they need 0.84" },
        { "ground off the ground layer", "Levels/Level02.json: Level02/Ground0.layer: ground on layer 0, which the settings' ground mask (256) leaves out: routes cannot be drawn on it" },
        { "missing enemy template", "Levels/Level01.json: Level01/Dummy0.template: expected a template at \"Enemies/Dummy\", found none (or it includes itself)" },
        { "missing level file", "LevelTables/Main.json: fields._levelMetaDataList[2].loadPath: expected a level file \"Levels/Level03.json\", found none" },
        { "repeated level id", "LevelTables/Main.json: fields._levelMetaDataList[1].guid: \"level-01\" is already the id of level 1" },
        { "huge delay", "GameSettings.json: fields._levelCompleteDelay: expected a number from 0 to 30, got number 1000000000" },
        { "fighter speed", "Enemies/Runner.json: Runner.components[3](Fighter).fields._speed: expected a number from 1 to 60, got number 0" },
        { "geometry far away", "Levels/Level04.json: Level04/Ground1.position: expected an array of 3 numbers from -10000 to 10000, got an array of 3" },
        { "broken clip", "Animations/Human/Run.anim.json: curves: expected an array of curves" },
        { "controller without a state", "Players/Human.json: Model(Animator).fields.Controller: controller \"Human\" has no state \"Victory\", which the human skin plays" },
        { "broken material", "Materials/BallDead.material.json: color" },
        { "missing sound", "Sounds/Gun.wav: missing: the game plays \"Gun\" (.wav or .ogg)" },
        { "broken sound", "Sounds/Punch.wav: " },
        { "broken font", "Fonts/DejaVuSans.ttf: not a TrueType or OpenType font" },
        { "broken rig", "Rigs/Mannequin.json: Mannequin.components[0].type: unknown component type \"ActiveRagdol\"" },
        { "broken avatar", "Rigs/MannequinAvatar.json: fields.Bones[0].Nmae: unknown field of" },
        { "missing player body", "Players/Human.json: missing: the player's default body; the game would fall back to a built-in copy" },

        // Played at the portrait screens: each fighter and its HP label clear of the HUD and in the frame, at start.
        { "label under the HUD", "Levels/Level01.json: Level01/Dummy0.position: the fighter's HP label starts under the HUD at 540×960 (the label at x 258–282, y 82–99 px from the top; the HUD reaches y 92)" },
        { "label under the HUD on the small screen", "Levels/Level01.json: Level01/Dummy0.position: the fighter's HP label starts under the HUD at 360×640 (the label at x 168–192, y 56–73 px from the top; the HUD reaches y 61)" },
        { "fighter under the HUD", "Levels/Level01.json: Level01/Dummy0.position: the fighter starts under the HUD at 540×960 (the body at x 250–290, y 65–136 px from the top; the HUD reaches y 92)" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_asset_gives_a_line_naming_file_and_field(string breakage, string line)
    {
        using var content = new ContentFixture();
        Break(content, breakage);

        var problems = ContentCheck.CheckAll(content.Root).Select(p => p.ToString()).ToList();

        Assert.True(problems.Any(p => p.StartsWith(line, StringComparison.Ordinal)), $"no \"{line}\" in:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void An_unsaved_level_text_is_checked_as_the_file_it_will_be()
    {
        var root = AssetLoader.DefaultRootPath;
        var shipped = File.ReadAllText(Path.Combine(root, "Levels", "Level05.json"));
        Assert.Empty(ContentCheck.CheckLevelJson(root, "Levels/Level13", shipped));

        var level = JsonNode.Parse(shipped)!;
        Move(Child(level, "Runner1"), -40, 3);
        Child(level, "Shooter0")["template"] = "Enemies/Nobody";
        var problems = ContentCheck.CheckLevelJson(root, "Levels/Level13", level.ToJsonString()).Select(p => p.ToString()).ToList();

        Assert.Equal(
            [
                "Levels/Level13.json: Level05/Shooter0.template: expected a template at \"Enemies/Nobody\", found none (or it includes itself)",
                "Levels/Level13.json: Level05/Runner1.position: the fighter at (-40, 0, 3) is not over ground at start",
            ],
            problems);
        Assert.Equal(
            new ContentProblem("Levels/Level13.json", "Level05/Runner1.position", "the fighter at (-40, 0, 3) is not over ground at start"),
            ContentCheck.CheckLevelJson(root, "Levels/Level13", level.ToJsonString())[1]);
    }

    [Fact]
    public void A_level_instance_is_checked_in_its_own_scene()
    {
        GameContent.Register();
        using var scene = new Scene();
        scene.Assets = new AssetLoader(AssetLoader.DefaultRootPath);
        var level = scene.Assets.Load<Template>("Levels/Level08")!.Instantiate();
        Assert.Empty(ContentCheck.CheckLevel(level, "Levels/Level08.json"));

        level.Transform.Find("Bomb0")!.Position = new System.Numerics.Vector3(-5f, 0f, 1f);
        level.Transform.Find("PlayerMarker")!.SceneObject.SetActive(false);
        Assert.Equal(
            [
                "Levels/Level08.json: Level08: no player marker: a level has exactly one (the template \"Props/PlayerMarker\")",
                "Levels/Level08.json: Level08/Bomb0.position: overlaps Level08/Runner0 at start: 0 apart, they need 0.87",
            ],
            ContentCheck.CheckLevel(level, "Levels/Level08.json").Select(p => p.ToString()));
    }

    [Fact]
    public void A_missing_asset_folder_is_one_problem_not_a_crash()
    {
        var problems = ContentCheck.CheckAll(TempFolder.NewPath("no-such-folder"));
        Assert.Contains(problems, p => p.Message.Contains("does not exist"));
    }

    [Theory]
    [InlineData("GameSettings.json")]
    [InlineData("LevelTables/Main.json")]
    [InlineData("Levels/Level07.json")]
    [InlineData("Enemies/Divider.json")]
    [InlineData("Players/Human_L.json")]
    [InlineData("Animations/Human/Human.controller.json")]
    [InlineData("Animations/Human/Idle.anim.json")]
    [InlineData("Materials/BallVictory.material.json")]
    [InlineData("Sounds/Explosion.wav")]
    public void Any_file_turned_to_garbage_is_named_and_the_check_goes_on(string file)
    {
        using var content = new ContentFixture();
        var garbage = new byte[300];
        new Random(file.Length).NextBytes(garbage);
        File.WriteAllBytes(content.PathOf(file), garbage);

        var problems = ContentCheck.CheckAll(content.Root);

        Assert.Contains(problems, p => p.File == file);
    }

    private static void Break(ContentFixture c, string breakage)
    {
        switch (breakage)
        {
            case "marker off ground":
                c.Edit("Levels/Level01.json", l => Move(Child(l, "PlayerMarker"), 0, -50));
                break;
            case "no marker":
                c.Edit("Levels/Level01.json", l => l["children"]!.AsArray().Remove(Child(l, "PlayerMarker")));
                break;
            case "two markers":
                c.Edit("Levels/Level01.json", l => l["children"]!.AsArray().Add(JsonNode.Parse("""{ "template": "Props/PlayerMarker", "name": "PlayerMarker2", "position": [2, 0, -3.5] }""")));
                break;
            case "no enemy":
                c.Edit("Levels/Level01.json", l => l["children"]!.AsArray().Remove(Child(l, "Dummy0")));
                break;
            case "enemy on the edge":
                c.Edit("Levels/Level01.json", l => Move(Child(l, "Dummy0"), 5, 2));
                break;
            case "marker on the edge":
                c.Edit("Levels/Level01.json", l => Move(Child(l, "PlayerMarker"), -5, -4));
                break;
            case "enemy off ground":
                c.Edit("Levels/Level08.json", l => Move(Child(l, "Heavy1"), 30, 5.5));
                break;
            case "enemy in the hole":
                // Level06's four slabs ring a hole around the middle.
                c.Edit("Levels/Level06.json", l => Move(Child(l, "Runner0"), 0, 0.5));
                break;
            case "bomb off ground":
                c.Edit("Levels/Level08.json", l => Move(Child(l, "Bomb1"), 2, 40));
                break;
            case "enemy on the player":
                c.Edit("Levels/Level01.json", l =>
                {
                    var marker = Child(l, "PlayerMarker")["position"]!.AsArray();
                    Move(Child(l, "Dummy0"), (double)marker[0]! + 0.3, (double)marker[2]!);
                });
                break;
            case "enemies on each other":
                c.Edit("Levels/Level08.json", l => Move(Child(l, "Runner2"), -5, 1));
                break;
            case "ground off the ground layer":
                c.Edit("Levels/Level02.json", l => Child(l, "Ground0")["layer"] = 0);
                break;
            case "missing enemy template":
                c.Delete("Enemies/Dummy.json");
                break;
            case "missing level file":
                c.Delete("Levels/Level03.json");
                break;
            case "repeated level id":
                c.Edit("LevelTables/Main.json", t => t["fields"]!["_levelMetaDataList"]![1]!["guid"] = "level-01");
                break;
            case "huge delay":
                c.Edit("GameSettings.json", s => s["fields"]!["_levelCompleteDelay"] = 1e9);
                break;
            case "fighter speed":
                c.Edit("Enemies/Runner.json", f => f["components"]![3]!["fields"]!["_speed"] = 0);
                break;
            case "geometry far away":
                c.Edit("Levels/Level04.json", l => Child(l, "Ground1")["position"] = new JsonArray(1e10, 0, 6.5));
                break;
            case "broken clip":
                c.Edit("Animations/Human/Run.anim.json", a => a["curves"] = 7);
                break;
            case "controller without a state":
                c.Edit("Animations/Human/Human.controller.json", a => a["states"]!.AsArray().Remove(a["states"]!.AsArray().First(s => (string?)s!["name"] == "Victory")));
                break;
            case "broken material":
                c.Write("Materials/BallDead.material.json", """{ "color": "grey" }""");
                break;
            case "missing sound":
                c.Delete("Sounds/Gun.wav");
                break;
            case "broken sound":
                c.Write("Sounds/Punch.wav", "RIFF but not really");
                break;
            case "broken font":
                c.Write("Fonts/DejaVuSans.ttf", "<html>not a font at all</html>");
                break;
            case "broken rig":
                c.Edit("Rigs/Mannequin.json", r => r["components"]![0]!["type"] = "ActiveRagdol");
                break;
            case "broken avatar":
                c.Edit("Rigs/MannequinAvatar.json", r =>
                {
                    var bone = r["fields"]!["Bones"]![0]!.AsObject();
                    bone["Nmae"] = bone["Name"]!.DeepClone();
                    bone.Remove("Name");
                });
                break;
            case "missing player body":
                c.Delete("Players/Human.json");
                break;
            case "label under the HUD":
                c.Edit("Levels/Level01.json", l => Move(Child(l, "Dummy0"), 0, 7));
                break;
            case "label under the HUD on the small screen":
                c.Edit("Levels/Level01.json", l => Move(Child(l, "Dummy0"), 0, 6.5));
                break;
            case "fighter under the HUD":
                c.Edit("Levels/Level01.json", l => Move(Child(l, "Dummy0"), 0, 9));
                break;
            default:
                throw new ArgumentException(breakage);
        }
    }
}
