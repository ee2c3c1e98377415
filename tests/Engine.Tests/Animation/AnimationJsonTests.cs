using System.Numerics;
using Rushline.Engine.Animation;

namespace Rushline.Engine.Tests.Animation;

public class AnimationJsonTests
{
    private const string WaveJson = """
        {
          // authored by hand: comments and trailing commas are allowed
          "name": "Wave",
          "length": 1.5,
          "loop": true,
          "curves": [
            { "path": "Body/Arm", "property": "localRotation", "interpolation": "smooth",
              "keys": [
                { "time": 0, "value": [0, 0, 0] },
                { "time": 0.5, "value": [0, 90, 0], "interpolation": "linear" },
                { "time": 1, "value": [0, 0.3826834, 0, 0.9238795] },
              ] },
            { "path": "", "property": "position",
              "keys": [ { "time": 0, "value": [0, 0, 0], "interpolation": "step" }, { "time": 1, "value": [1, 2, 3] } ] },
            { "path": "Body", "property": "scale", "keys": [ { "time": 0.25, "value": [2, 2, 2] } ] },
            { "path": "Body/Fx", "property": "activeSelf", "keys": [ { "time": 0, "value": false }, { "time": 0.75, "value": true } ] },
          ],
        }
        """;

    [Fact]
    public void ParsesEveryPropertyAndRoundTrips()
    {
        var clip = AnimationClip.Parse(WaveJson, "Animations/Wave.anim.json");
        Assert.Equal("Wave", clip.Name);
        Assert.Equal(1.5f, clip.Length);
        Assert.True(clip.Loop);
        Assert.Equal(4, clip.Curves.Count);

        var rotation = clip.FindCurve("Body/Arm", AnimationProperty.LocalRotation)!;
        Assert.Equal([KeyInterpolation.Smooth, KeyInterpolation.Linear, KeyInterpolation.Smooth], rotation.Keys.Select(k => k.Interpolation));
        AnimationCurveTests.AssertRotation(Mathf.Euler(0f, 90f, 0f), rotation.EvaluateRotation(0.5f));
        AnimationCurveTests.AssertRotation(Mathf.Euler(0f, 67.5f, 0f), rotation.EvaluateRotation(0.75f)); // linear segment: slerp from 90° to 45°

        var position = clip.FindCurve("", AnimationProperty.LocalPosition)!;
        Assert.Equal(Vector3.Zero, position.EvaluateVector3(0.9f));
        Assert.Equal(new Vector3(1f, 2f, 3f), position.EvaluateVector3(1f));
        Assert.True(clip.FindCurve("Body/Fx", AnimationProperty.ActiveSelf)!.EvaluateActive(0.75f));

        string json = clip.ToJson();
        var again = AnimationClip.Parse(json, "copy");
        Assert.Equal(json, again.ToJson());
        for (int c = 0; c < clip.Curves.Count; c++)
        {
            Assert.Equal(clip.Curves[c].Path, again.Curves[c].Path);
            Assert.Equal(clip.Curves[c].Property, again.Curves[c].Property);
            Assert.Equal(clip.Curves[c].Keys, again.Curves[c].Keys);
        }
    }

    [Fact]
    public void NameAndLengthDefaultFromTheSourceAndKeys()
    {
        var clip = AnimationClip.Parse("""{ "curves": [ { "property": "scale", "keys": [ { "time": 0.8, "value": [1, 1, 1] } ] } ] }""", "Banners/Pop.anim.json");
        Assert.Equal("Pop", clip.Name);
        Assert.Equal(0.8f, clip.Length);
        Assert.False(clip.Loop);
        Assert.Equal("", clip.Curves[0].Path);
    }

    [Theory]
    [InlineData("""{ "lenght": 1 }""", "a.anim.json: lenght: unknown field (expected one of: name, length, loop, curves)")]
    [InlineData("""{ "length": "long" }""", "a.anim.json: length: expected a number, found the string \"long\"")]
    [InlineData("""{ "length": -1 }""", "a.anim.json: length: expected a number of 0 or more, found -1")]
    [InlineData("""{ "length": 1e9 }""", "a.anim.json: length: expected a number of seconds from 0 to 600, found 1e9")]
    [InlineData("""{ "curves": [ { "property": "scale", "keys": [ { "time": 86400, "value": [1, 1, 1] } ] } ] }""", "a.anim.json: curves[0].keys[0].time: expected a number of seconds from 0 to 600, found 86400")]
    [InlineData("""{ "loop": 1 }""", "a.anim.json: loop: expected true or false, found the number 1")]
    [InlineData("""[]""", "a.anim.json: (root): expected a clip object, found an array of 0 items")]
    [InlineData("""{ "curves": [ { "path": "A", "keys": [] } ] }""", "a.anim.json: curves[0].property: missing required field (expected a property name)")]
    [InlineData("""{ "curves": [ { "property": "colour", "keys": [] } ] }""", "a.anim.json: curves[0].property: expected \"localPosition\", \"localRotation\", \"localScale\" or \"activeSelf\", found the string \"colour\"")]
    [InlineData("""{ "curves": [ { "property": "scale", "keys": [] } ] }""", "a.anim.json: curves[0].keys: expected at least one key, found an empty array")]
    [InlineData("""{ "curves": [ { "property": "scale", "keys": [ { "time": 0, "value": [1, 1] } ] } ] }""", "a.anim.json: curves[0].keys[0].value: expected an array of 3 numbers [x, y, z], found an array of 2 items")]
    [InlineData("""{ "curves": [ { "property": "rotation", "keys": [ { "time": 0, "value": 90 } ] } ] }""", "a.anim.json: curves[0].keys[0].value: expected an array of 3 numbers (Euler degrees) or 4 numbers (quaternion x, y, z, w), found the number 90")]
    [InlineData("""{ "curves": [ { "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0, 0] } ] } ] }""", "a.anim.json: curves[0].keys[0].value: expected a non-zero quaternion, found [0, 0, 0, 0]")]
    [InlineData("""{ "curves": [ { "property": "active", "keys": [ { "time": 0, "value": [1, 1, 1] } ] } ] }""", "a.anim.json: curves[0].keys[0].value: expected true or false, found an array of 3 items")]
    [InlineData("""{ "curves": [ { "property": "scale", "keys": [ { "value": [1, 1, 1] } ] } ] }""", "a.anim.json: curves[0].keys[0].time: missing required field (expected a number of seconds)")]
    [InlineData("""{ "curves": [ { "property": "scale", "keys": [ { "time": 1, "value": [1, 1, 1] }, { "time": 0.5, "value": [1, 1, 1] } ] } ] }""", "a.anim.json: curves[0].keys[1].time: expected a time after the previous key's 1, found 0.5 (keys must be in ascending time order)")]
    [InlineData("""{ "curves": [ { "property": "scale", "interpolation": "cubic", "keys": [ { "time": 0, "value": [1, 1, 1] } ] } ] }""", "a.anim.json: curves[0].interpolation: expected \"linear\", \"step\" or \"smooth\", found the string \"cubic\"")]
    [InlineData("""{ "curves": [ { "property": "scale", "keys": [ { "time": 0, "value": [1, 1, 1] } ] }, { "property": "localScale", "keys": [ { "time": 0, "value": [1, 1, 1] } ] } ] }""", "a.anim.json: curves[1].property: a second localScale curve for path \"\"")]
    public void ClipErrorsNameTheSourceAndField(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => AnimationClip.Parse(json, "a.anim.json"));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void InvalidJsonNamesTheSourceAndLine()
    {
        var e = Assert.Throws<FormatException>(() => AnimationClip.Parse("{\n  \"name\": \"x\",\n  \"length\" 1\n}", "Bad.anim.json"));
        Assert.StartsWith("Bad.anim.json: invalid JSON at line 3, column ", e.Message);
    }

    [Fact]
    public void ControllerWithEmbeddedAndReferencedClipsRoundTrips()
    {
        const string json = """
            {
              "name": "Human",
              "defaultState": "Idle",
              "states": [
                { "name": "Run", "clip": "Animations/Run.anim.json", "speed": 1.5 },
                { "name": "Idle", "clip": { "loop": true, "curves": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": [0, 1, 0] } ] } ] } },
                { "name": "Victory", "clip": "Animations/Run.anim.json", "loop": false },
                { "name": "Empty" }
              ]
            }
            """;
        var run = new AnimationClip("Run", 0.5f, loop: true).AddPositionKey("", 0f, Vector3.Zero);
        var requested = new List<string>();
        var controller = AnimatorController.Parse(json, "Human.controller.json", path =>
        {
            requested.Add(path);
            return path == "Animations/Run.anim.json" ? run : null;
        });

        Assert.Equal(["Animations/Run.anim.json", "Animations/Run.anim.json"], requested);
        Assert.Equal("Idle", controller.DefaultStateName);
        Assert.Equal(["Run", "Idle", "Victory", "Empty"], controller.States.Select(s => s.Name));
        var runState = controller.GetState("Run")!;
        Assert.Same(run, runState.Clip);
        Assert.Equal(1.5f, runState.Speed);
        Assert.True(runState.Loop);
        Assert.False(controller.GetState("Victory")!.Loop); // the state overrides the clip's loop flag
        var idle = controller.GetState("Idle")!;
        Assert.Equal("Idle", idle.Clip!.Name);
        Assert.Equal(2f, idle.Length);
        Assert.True(idle.Loop);
        Assert.Null(controller.GetState("Empty")!.Clip);

        string written = controller.ToJson();
        var again = AnimatorController.Parse(written, "copy");
        Assert.Equal(written, again.ToJson());
        Assert.Equal(0.5f, again.GetState("Run")!.Length);
    }

    [Theory]
    [InlineData("""{ "states": [ { "name": "A" } ], "defaultState": "B" }""", "h.controller.json: defaultState: expected the name of one of the states, found \"B\"")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "h.controller.json: states[1].name: a second state named \"A\"")]
    [InlineData("""{ "states": [ { "clip": "x" } ] }""", "h.controller.json: states[0].name: missing required field (expected a state name)")]
    [InlineData("""{ "states": [ { "name": "A", "clip": 3 } ] }""", "h.controller.json: states[0].clip: expected a clip asset path or an embedded clip object, found the number 3")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "Missing.anim.json" } ] }""", "h.controller.json: states[0].clip: clip \"Missing.anim.json\" was not found or could not be loaded")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "curves": [ { "property": "scale", "keys": [ { "time": "0" } ] } ] } } ] }""", "h.controller.json: states[0].clip.curves[0].keys[0].time: expected a number, found the string \"0\"")]
    [InlineData("""{ "states": [ { "name": "A", "speed": true } ] }""", "h.controller.json: states[0].speed: expected a number, found true")]
    [InlineData("""{ "name": "H" }""", "h.controller.json: states: missing required field (expected an array of states)")]
    public void ControllerErrorsNameTheSourceAndField(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse(json, "h.controller.json", _ => null));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void ClipPathsNeedAResolver()
    {
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse("""{ "states": [ { "name": "A", "clip": "a.anim.json" } ] }""", "h.controller.json"));
        Assert.Equal("h.controller.json: states[0].clip: clip path \"a.anim.json\" cannot be loaded here: expected an embedded clip object", e.Message);
    }
}
