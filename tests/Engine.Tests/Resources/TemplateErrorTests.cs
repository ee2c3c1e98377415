/*
 * Feeds faulty JSON to the template loader and pins the log text that comes out. Each test writes
 * its files through TestAssets and opens Log.Capture before the first load so that no message is
 * missed; it then loads, in some tests instantiates, and searches the capture. Besides the
 * wording, the tests check the outcome: a template or component with its valid parts intact, or
 * null when no template can be made at all.
 */
using System.Numerics;
using Rushline.Engine.Logging;
using Rushline.Engine.Resources;

namespace Rushline.Engine.Tests.Resources;

/// <summary>Problems are logged with the file, the place in it and what was expected; the rest still loads.</summary>
public class TemplateErrorTests
{
    /// <summary>
    /// The root has no name in these files, so paths start with the file name "Bad". The
    /// component's type follows its index once it is known, which is why the unknown type has no
    /// bracketed name. List items add an index of their own, as in Levels[1].
    /// </summary>
    [Theory]
    [InlineData("{'type': 'TplNoSuchThing'}",
        "Bad.json: Bad.components[0].type: unknown component type \"TplNoSuchThing\"; expected a registered component type name")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Cuont': 1}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Cuont: unknown field of TplSettings; expected one of: ")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Count': 'ten'}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Count: expected an integer (Int32), got string \"ten\"")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Count': 1.5}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Count: expected an integer (Int32), got number 1.5")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Offset': [1, 2]}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Offset: expected an array of 3 numbers (Vector3), got an array of 2")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Mood': 'furious'}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Mood: expected one of Calm, Angry, Sleepy (TplMood) or a number, got string \"furious\"")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Tint': 'red'}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Tint: expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got string \"red\"")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Levels': [1, 'x']}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Levels[1]: expected an integer (Int32), got string \"x\"")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Rows': [{'weight': true}]}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Rows[0].weight: expected an integer (Int32), got true")]
    [InlineData("{'type': 'TplSettings', 'fields': {'Spawn': {'$template': 'Nowhere'}}}",
        "Bad.json: Bad.components[0](TplSettings).fields.Spawn: expected a template at \"Nowhere\", found none")]
    [InlineData("{'type': 'TplLinks', 'fields': {'Target': 'Body'}}",
        "Bad.json: Bad.components[0](TplLinks).fields.Target: expected {\"$ref\": \"path/from/root\"} to a SceneObject, got string \"Body\"")]
    [InlineData("{'type': 'TplBody', 'fields': {'Mass': -1}}",
        "Bad.json: Bad.components[0](TplBody).fields.Mass: the value was refused: Mass must be positive. (Parameter 'value')")]
    public void A_bad_component_or_field_is_reported_and_skipped(string component, string message)
    {
        // The bad component comes first, so a loader that stopped at the first problem would lose
        // the "kept" label. Doubled braces are literal braces in an interpolated string.
        using var a = new TestAssets().Json("Bad", $"{{'components': [{component}, {{'type': 'TplSettings', 'fields': {{'Label': 'kept'}}}}]}}");
        using var cap = Log.Capture();

        var template = a.Loader.Load<Template>("Bad");
        var root = template!.Instantiate();

        var errors = cap.MessagesOf(LogLevel.Error).ToList();
        // Matching the start lets a row leave out its tail: the "Cuont" row ends at "expected one
        // of: " without listing the TplSettings fields.
        Assert.Contains(errors, e => e.StartsWith(message, StringComparison.Ordinal));
        // The faulty component may sit on the root too, with defaults, so the label is searched
        // for across all TplSettings.
        Assert.Contains(root.GetComponents<TplSettings>(), s => s.Label == "kept");
    }

    /// <summary>
    /// Field names are case-sensitive: "mass" does not match Mass. TplBody has one serialized
    /// member, so the full list can be pinned.
    /// </summary>
    [Fact]
    public void An_unknown_field_lists_the_fields_that_exist()
    {
        using var a = new TestAssets().Json("Bad", "{'components': [{'type': 'TplBody', 'fields': {'mass': 1}}]}");
        using var cap = Log.Capture();
        a.Loader.Load<Template>("Bad");
        Assert.True(cap.Contains("Bad.json: Bad.components[0](TplBody).fields.mass: unknown field of TplBody; expected one of: Mass"));
    }

    /// <summary>
    /// A node is named by its path from the root, such as Bad/A, and a name in the file replaces
    /// the file name, as X does. An unnamed include appears as its template path in braces. The
    /// position with 1e10 has the right count, so "got an array of 3" there means an element out of
    /// range.
    /// </summary>
    [Theory]
    [InlineData("{'name': 'X', 'positon': [0, 0, 0]}", "Bad.json: X.positon: unknown key; expected one of: name, active, layer, tag, position, rotation, scale, components, children, template")]
    [InlineData("{'children': [{'name': 'A', 'layer': 40}]}", "Bad.json: Bad/A.layer: expected a layer number from 0 to 31, got number 40")]
    [InlineData("{'children': [{'name': 'Far', 'position': [1e10, 0, 0]}]}", "Bad.json: Bad/Far.position: expected an array of 3 numbers from -10000 to 10000, got an array of 3")]
    [InlineData("{'children': [{'name': 'Low', 'layer': -1}]}", "Bad.json: Bad/Low.layer: expected a layer number from 0 to 31, got number -1")]
    [InlineData("{'scale': 2}", "Bad.json: Bad.scale: expected an array of 3 numbers from -10000 to 10000, got number 2")]
    [InlineData("{'children': [{'template': 'Missing/Part'}]}", "Bad.json: Bad/{Missing/Part}.template: expected a template at \"Missing/Part\", found none (or it includes itself)")]
    public void Node_problems_name_the_node(string json, string message)
    {
        using var a = new TestAssets().Json("Bad", json);
        using var cap = Log.Capture();
        Assert.NotNull(a.Loader.Load<Template>("Bad"));
        Assert.True(cap.Contains(message), string.Join("\n", cap.Messages));
    }

    /// <summary>
    /// The bounds come from the Serialized attributes on TplBounded, but the finite check is
    /// reported ahead of them. 1e39 is above the largest float, about 3.4e38, so Size asks for
    /// "finite numbers", while 1e10 fits a float and is measured against -10 to 10. Wide is a
    /// double and takes 1e400 to overflow.
    /// </summary>
    [Theory]
    [InlineData("{'Delay': 1e9}", "Delay: expected a number from 0 to 60, got number 1e9")]
    [InlineData("{'Delay': -0.5}", "Delay: expected a number from 0 to 60, got number -0.5")]
    [InlineData("{'Lives': -1}", "Lives: expected an integer from 1 to 9, got number -1")]
    [InlineData("{'Size': [1e10, 1, 1]}", "Size: expected an array of 3 numbers from -10 to 10 (Vector3), got an array of 3")]
    [InlineData("{'Size': [1e39, 1, 1]}", "Size: expected an array of 3 finite numbers (Vector3), got an array of 3")]
    [InlineData("{'Steps': [1, -2]}", "Steps[1]: expected an integer of at least 0, got number -2")]
    [InlineData("{'Free': 1e39}", "Free: expected a finite number (Single), got number 1e39")]
    [InlineData("{'Wide': 1e400}", "Wide: expected a finite number (Double), got number 1e400")]
    public void A_number_no_level_can_use_is_refused_and_the_default_kept(string fields, string message)
    {
        using var a = new TestAssets().Json("Bad", $"{{'components': [{{'type': 'TplBounded', 'fields': {fields}}}]}}");
        using var cap = Log.Capture();

        var bounded = a.Template("Bad").Instantiate().GetComponent<TplBounded>()!;

        Assert.True(cap.Contains("Bad.json: Bad.components[0](TplBounded).fields." + message), string.Join("\n", cap.Messages));
        // A fresh component supplies the expected values, so a changed initialiser in TplBounded
        // needs no change here.
        var defaults = new TplBounded();
        Assert.Equal((defaults.Delay, defaults.Lives, defaults.Size, defaults.Free, defaults.Wide), (bounded.Delay, bounded.Lives, bounded.Size, bounded.Free, bounded.Wide));
        // Steps is left out of the tuple because its valid item 1 may be kept or dropped; -2 must
        // not get in either way.
        Assert.DoesNotContain(bounded.Steps, step => step < 0);
    }

    /// <summary>
    /// Bounds are inclusive: Delay sits on its maximum 60, Lives on its minimum 1, and Size touches
    /// both -10 and 10.
    /// </summary>
    [Fact]
    public void Numbers_inside_their_bounds_load()
    {
        using var a = new TestAssets().Json("Ok", "{'components': [{'type': 'TplBounded', 'fields': {'Delay': 60, 'Lives': 1, 'Size': [-10, 0, 10], 'Steps': [0, 5], 'Free': -1e30}}]}");
        using var cap = Log.Capture();

        var bounded = a.Template("Ok").Instantiate().GetComponent<TplBounded>()!;

        Assert.Empty(cap.MessagesOf(LogLevel.Error));
        Assert.Equal((60f, 1, new Vector3(-10, 0, 10), -1e30f), (bounded.Delay, bounded.Lives, bounded.Size, bounded.Free));
        Assert.Equal([0, 5], bounded.Steps);
    }

    /// <summary>
    /// The two failures differ: "Nope" finds no object, while the empty path finds the root, which
    /// carries no TplSettings.
    /// </summary>
    [Fact]
    public void A_reference_to_nothing_is_reported_when_instantiated_and_left_null()
    {
        using var a = new TestAssets().Json("Bad", "{'components': [{'type': 'TplLinks', 'fields': {'Target': {'$ref': 'Nope'}, 'TargetSettings': {'$ref': ''}}}]}");
        using var cap = Log.Capture();

        var links = a.Template("Bad").Instantiate().GetComponent<TplLinks>()!;

        Assert.Null(links.Target);
        Assert.Null(links.TargetSettings);
        Assert.True(cap.Contains("Bad.json: Bad.components[0](TplLinks).fields.Target: expected an object at \"Nope\" under the template root \"Bad\", found none"));
        Assert.True(cap.Contains("Bad.json: Bad.components[0](TplLinks).fields.TargetSettings: expected a TplSettings on \"\", found none"));
    }

    /// <summary>
    /// File writes the text as it stands, without quote replacement. The object is cut off after a
    /// comma, so parsing fails.
    /// </summary>
    [Fact]
    public void Text_that_is_not_json_gives_null_and_names_the_file()
    {
        using var a = new TestAssets().File("Broken/Level.json", "{\"name\": \"Level\", ");
        using var cap = Log.Capture();

        Assert.Null(a.Loader.Load<Template>("Broken/Level"));

        var error = Assert.Single(cap.MessagesOf(LogLevel.Error));
        Assert.StartsWith("Broken/Level.json: expected JSON text: ", error);
    }

    [Fact]
    public void A_missing_template_gives_a_warning_and_null()
    {
        using var a = new TestAssets();
        using var cap = Log.Capture();

        Assert.Null(a.Loader.Load<Template>("Levels/Level99"));

        // Absence is a warning and a broken file an error; the empty error list below keeps the
        // two apart.
        Assert.Equal([$"Asset not found: \"Levels/Level99\" (Template) in {a.Root}"], cap.MessagesOf(LogLevel.Warning));
        Assert.Empty(cap.MessagesOf(LogLevel.Error));
    }
}
