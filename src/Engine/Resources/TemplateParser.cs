/*
 * Turns the JSON tree of a template into TemplateNode objects, where a null member means the file
 * gives no usable value for it. ParseNode settles a node's name and included template first, then
 * walks its keys, calling itself for children and ParseComponents for components, whose field
 * values go on to ValueParser. A location string grows on the way down and goes with each message
 * to the LoadContext, which all calls share. No scene object is created here: the result describes
 * one, with component values held as ValueNode objects that are created later.
 */
using System.Numerics;
using System.Text.Json;

namespace Rushline.Engine.Resources;

/// <summary>Reads the node tree of a template file. Problems are reported and the offending part skipped.</summary>
internal static class TemplateParser
{
    /// <summary>
    /// Used for the text of the unknown-key message; the switch in ParseNode decides what is
    /// accepted, so a new key has to be added in both places.
    /// </summary>
    private static readonly string[] _nodeKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children", "template"];
    private static readonly string[] _componentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Returns null, dropping the node with all its children, when the element is not an object or
    /// its "template" is not a string or doesn't load. Any other bad value costs that value alone:
    /// it is reported and the node is kept.
    /// </summary>
    public static TemplateNode? ParseNode(JsonElement e, LoadContext ctx, string parentPath, string fallbackName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(parentPath, $"expected an object node, got {LoadContext.Describe(e)}");
            return null;
        }

        var node = new TemplateNode();
        string name = fallbackName;
        // The name is read ahead of the other keys because it is part of the path in their
        // messages, and JSON keys may come in any order.
        if (e.TryGetProperty("name", out var nameElement))
        {
            if (nameElement.ValueKind == JsonValueKind.String)
            {
                name = node.Name = nameElement.GetString()!;
            }
            else
            {
                ctx.Error(Join(parentPath, fallbackName) + ".name", $"expected a string, got {LoadContext.Describe(nameElement)}");
            }
        }

        if (e.TryGetProperty("template", out var include))
        {
            if (include.ValueKind != JsonValueKind.String)
            {
                ctx.Error(Join(parentPath, name) + ".template", $"expected a template path string, got {LoadContext.Describe(include)}");
                return null;
            }

            var includePath = include.GetString()!;
            if (node.Name == null)
            {
                // An unnamed include is shown in messages by its path in braces, so "props/crate"
                // gives {props/crate}. node.Name stays null, so this label doesn't become the
                // object's name.
                name = $"{{{includePath}}}";
            }

            // With no loader in the context the result is null too, so an include then ends in the
            // same error as a missing template.
            var template = ctx.Loader?.LoadTemplateInclude(includePath, out _);
            if (template == null)
            {
                ctx.Error(Join(parentPath, name) + ".template", $"expected a template at \"{includePath}\", found none (or it includes itself)");
                return null;
            }

            node.Include = template;
        }

        var path = Join(parentPath, name);
        // Keys are handled in file order. If a key is repeated, a later valid scalar replaces the
        // earlier one, while repeated "components" and "children" arrays add to the same lists.
        foreach (var property in e.EnumerateObject())
        {
            var where = path + "." + property.Name;
            var v = property.Value;
            switch (property.Name)
            {
                case "name":
                case "template":
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        node.Active = v.GetBoolean();
                    }
                    else
                    {
                        ctx.Error(where, $"expected true or false, got {LoadContext.Describe(v)}");
                    }

                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number; for a number such as 1.5 it returns false. Layers 0 and 31 pass, 32
                    // is reported.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int layer) && layer is >= 0 and <= 31)
                    {
                        node.Layer = layer;
                    }
                    else
                    {
                        ctx.Error(where, $"expected a layer number from 0 to 31, got {LoadContext.Describe(v)}");
                    }

                    break;
                case "tag":
                    // GetString returns null for a JSON null, so an explicit null tag leaves the
                    // node as if the key were absent.
                    if (v.ValueKind is JsonValueKind.String or JsonValueKind.Null)
                    {
                        node.Tag = v.GetString();
                    }
                    else
                    {
                        ctx.Error(where, $"expected a string, got {LoadContext.Describe(v)}");
                    }

                    break;
                case "position":
                case "scale":
                    if (ValueParser.TryParseVector3(v, NumberRange.Geometry, out var vector))
                    {
                        if (property.Name == "position")
                        {
                            node.Position = vector;
                        }
                        else
                        {
                            node.Scale = vector;
                        }
                    }
                    else
                    {
                        ctx.Error(where, $"expected an array of 3 numbers {NumberRange.Geometry.Describe()}, got {LoadContext.Describe(v)}");
                    }

                    break;
                case "rotation":
                    if (ValueParser.TryParseRotation(v, out Quaternion rotation))
                    {
                        node.Rotation = rotation;
                    }
                    else
                    {
                        ctx.Error(where, $"expected Euler degrees [x, y, z] or a quaternion [x, y, z, w], got {LoadContext.Describe(v)}");
                    }

                    break;
                case "components":
                    ParseComponents(v, node, ctx, where);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        ctx.Error(where, $"expected an array of nodes, got {LoadContext.Describe(v)}");
                        break;
                    }

                    int i = 0;
                    foreach (var child in v.EnumerateArray())
                    {
                        // The child's own name, if it has one, replaces the fallback in its path:
                        // under "Body", an unnamed first child is reported as "Body/children[0]".
                        var childNode = ParseNode(child, ctx, path, $"children[{i}]");
                        if (childNode != null)
                        {
                            node.Children.Add(childNode);
                        }

                        // Counts dropped children as well, so the index in a message is the
                        // position in the file and not in node.Children.
                        i++;
                    }

                    break;
                default:
                    ctx.Error(where, $"unknown key; expected one of: {string.Join(", ", _nodeKeys)}");
                    break;
            }
        }

        return node;
    }

    /// <summary>
    /// Adds one ComponentSpec for each entry whose type is found; entries without a usable type are
    /// reported and skipped, and the rest are still read.
    /// </summary>
    private static void ParseComponents(JsonElement v, TemplateNode node, LoadContext ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            ctx.Error(where, $"expected an array of components, got {LoadContext.Describe(v)}");
            return;
        }

        int i = 0;
        foreach (var c in v.EnumerateArray())
        {
            // The index moves on here, before any continue, so skipped entries keep their place in
            // the numbering.
            var at = $"{where}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object)
            {
                ctx.Error(at, $"expected a component object {{\"type\": ..., \"fields\": {{...}}}}, got {LoadContext.Describe(c)}");
                continue;
            }

            // The type is looked up before the other keys are walked, since "fields" can only be
            // matched against the members of a known type and may stand before "type" in the file.
            if (!c.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                ctx.Error(at + ".type", "expected the component's type name as a string");
                continue;
            }

            var typeName = typeElement.GetString()!;
            // A type that is found but doesn't derive from Component is refused as well; with no
            // problem text from the registry it gets the "unknown component type" message.
            if (!ComponentRegistry.TryFindType(typeName, out var type, out var problem) || !typeof(Component).IsAssignableFrom(type))
            {
                ctx.Error(at + ".type", problem != null
                    ? $"expected a registered component type, but {problem}"
                    : $"unknown component type \"{typeName}\"; expected a registered component type name");
                continue;
            }

            // From here on messages carry the type too, in the form
            // "Body.components[0](TypeName).fields".
            at = $"{at}({type!.Name})";
            bool? enabled = null;
            var fields = Array.Empty<FieldAssignment>();
            foreach (var property in c.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "type":
                        break;
                    case "enabled":
                        if (property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        {
                            enabled = property.Value.GetBoolean();
                        }
                        else
                        {
                            ctx.Error(at + ".enabled", $"expected true or false, got {LoadContext.Describe(property.Value)}");
                        }

                        break;
                    case "fields":
                        // A second "fields" key replaces the result of the first instead of
                        // merging with it.
                        fields = ValueParser.ParseFields(property.Value, type, ctx, at + ".fields");
                        break;
                    default:
                        ctx.Error($"{at}.{property.Name}", $"unknown key; expected one of: {string.Join(", ", _componentKeys)}");
                        break;
                }
            }

            // Reached even when some fields or "enabled" were refused; enabled is then null, and
            // the array holds just the fields that parsed.
            node.Components.Add(new ComponentSpec(type, enabled, fields));
        }
    }

    /// <summary>
    /// An empty parent marks the root, whose path must not begin with a slash.
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;
}
