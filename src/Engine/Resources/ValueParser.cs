/*
 * Converts JSON elements into ValueNode objects that fit a given .NET type. Parse is the centre:
 * it picks a branch by type, and collections and nested objects lead back to it through ParseItems
 * and ParseFields, so values may nest to any depth the types allow. A null ValueNode means that
 * the problem has already been reported to the LoadContext and the caller should drop the value; a
 * JSON null that the type accepts is a ConstantValue holding null instead. The class keeps no
 * state of its own. Object references are recorded here but looked up later, when ValueNode.Create
 * runs for an instance.
 */
using System.Numerics;
using System.Text.Json;
using Rushline.Engine.Rendering;

namespace Rushline.Engine.Resources;

/// <summary>Turns JSON values into values of a member's type, reporting what was expected when they don't fit.</summary>
internal static class ValueParser
{
    /// <summary>The assignments of a "fields" object to members of <paramref name="type"/>; unknown names are reported and skipped.</summary>
    public static FieldAssignment[] ParseFields(JsonElement fields, Type type, LoadContext ctx, string location)
    {
        // A wrong kind gives an empty array and not null, so the caller can go on with a component
        // or object that has no assignments.
        if (fields.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(location, $"expected an object of {type.Name} fields, got {LoadContext.Describe(fields)}");
            return [];
        }

        var result = new List<FieldAssignment>();
        foreach (var property in fields.EnumerateObject())
        {
            var where = location + "." + property.Name;
            var member = ComponentRegistry.FindMember(type, property.Name);
            if (member == null)
            {
                ctx.Error(where, $"unknown field of {type.Name}; expected one of: {MemberNames(type)}");
                continue;
            }

            // The range comes from the member itself, so inside a nested object each member is
            // checked against its own range and not that of the enclosing field.
            var value = Parse(property.Value, member.Type, ctx, where, member.Range);
            if (value != null)
            {
                // Refused values get no assignment, so the member keeps what the object's
                // construction gave it. If a name occurs twice both assignments stay, and ApplyAll
                // runs them in order, leaving the later value.
                result.Add(new FieldAssignment(member, value, where));
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Lists the names a file may use on the type, for the unknown-field message.
    /// </summary>
    private static string MemberNames(Type type)
    {
        var members = ComponentRegistry.GetSerializedMembers(type);
        if (members.Count == 0)
        {
            return "(none: it has no serialized members)";
        }

        var names = new string[members.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = members[i].Name;
        }

        return string.Join(", ", names);
    }

    /// <summary>The value for a member of type <paramref name="type"/>, or null after reporting an error.</summary>
    public static ValueNode? Parse(JsonElement e, Type type, LoadContext ctx, string where) => Parse(e, type, ctx, where, NumberRange.Any);

    /// <summary>As <see cref="Parse(JsonElement, Type, LoadContext, string)"/>; numbers (and vector components, list items) must lie in <paramref name="range"/>.</summary>
    public static ValueNode? Parse(JsonElement e, Type type, LoadContext ctx, string where, NumberRange range)
    {
        // Null is settled before the type is unwrapped: int? and classes accept it, a plain int is
        // refused. After that int? is treated just as int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null)
            {
                return new ConstantValue(null);
            }

            return Fail(ctx, where, Expected(type), e);
        }

        type = underlying ?? type;

        // Any reference-typed member may take an asset: a texture, a data asset, a text as a string.
        if (!type.IsValueType && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out var assetPath))
        {
            return ParseAsset(assetPath, type, ctx, where);
        }

        if (type == typeof(bool))
        {
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(e.GetBoolean()) : Fail(ctx, where, "true or false", e);
        }

        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? new ConstantValue(e.GetString()) : Fail(ctx, where, "a string", e);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            // The kind check has to come first, because TryGetDouble throws on an element that is
            // not a number.
            if (e.ValueKind != JsonValueKind.Number)
            {
                return Fail(ctx, where, $"a number ({type.Name})", e);
            }

            // Out-of-range literals (1e400, or 1e39 for a float) would arrive as infinity.
            if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d)))
            {
                return Fail(ctx, where, $"a finite number ({type.Name})", e);
            }

            // The range is tested on the double, before it is narrowed to float.
            if (!range.Contains(d))
            {
                return Fail(ctx, where, $"a number {range.Describe()}", e);
            }

            // The cast to object keeps the two arms apart. Without it the conditional would have
            // type double, and a float member would be given a boxed double.
            return new ConstantValue(type == typeof(float) ? (object)(float)d : d);
        }

        if (IsInteger(type))
        {
            return ParseInteger(e, type, ctx, where, range);
        }

        if (type.IsEnum)
        {
            return ParseEnum(e, type, ctx, where);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            // The type fixes the exact length: a Vector3 takes three numbers, and two or four are
            // refused.
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            if (!TryNumbers(e, n, n, out var v))
            {
                // When the count is right and all items are numbers, the cause must be one too
                // large for a float, as in [1e39, 0, 0], so the message then says "finite
                // numbers".
                return Fail(ctx, where, $"an array of {n} {(IsArrayOfNumbers(e, n) ? "finite numbers" : "numbers")} ({type.Name})", e);
            }

            if (!InRange(v, range))
            {
                return Fail(ctx, where, $"an array of {n} numbers {range.Describe()} ({type.Name})", e);
            }

            object value = n == 2 ? new Vector2(v[0], v[1]) : n == 3 ? new Vector3(v[0], v[1], v[2]) : new Vector4(v[0], v[1], v[2], v[3]);
            return new ConstantValue(value);
        }

        if (type == typeof(Quaternion))
        {
            return TryParseRotation(e, out var q) ? new ConstantValue(q) : Fail(ctx, where, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]", e);
        }

        if (type == typeof(Color))
        {
            return TryParseColor(e, out var c) ? new ConstantValue(c) : Fail(ctx, where, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]", e);
        }

        // The item type is passed on with the same range, so a range on a float[] member limits
        // each item and not the length.
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ParseItems(e, element, ctx, where, type, range);
            return items == null ? null : new ArrayValue(element, items);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ParseItems(e, type.GetGenericArguments()[0], ctx, where, type, range);
            return items == null ? null : new ListValue(type, items);
        }

        if (type == typeof(Template))
        {
            return ParseTemplateReference(e, ctx, where);
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return ParseObjectReference(e, type, ctx, where);
        }

        // This test has to stay below the branches above: Vector3, Quaternion and List<> would
        // also pass as plain data and would then be expected as JSON objects with named members.
        if (IsPlainData(type))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                return Fail(ctx, where, $"an object with the fields of {type.Name}", e);
            }

            // Members that fail are left out, yet the object itself is still created with the
            // others set.
            return new ObjectValue(type, ParseFields(e, type, ctx, where), ctx);
        }

        // Classes that can't be filled from a plain JSON object, such as data assets, end here;
        // the message points to the "$asset" form, which was handled further up.
        if (type.IsClass)
        {
            return Fail(ctx, where, $"{{\"$asset\": \"path\"}} for a {type.Name}", e);
        }

        // What remains is neither a class nor plain data, for example char or an interface type.
        ctx.Error(where, $"fields of type {type.Name} can't be set from data files");
        return null;
    }

    /// <summary>
    /// Returns null just when the element is not an array. A bad item is reported and left out, so
    /// [1, "x", 3] for an int[] gives two items; an empty array gives an empty result.
    /// </summary>
    private static ValueNode[]? ParseItems(JsonElement e, Type element, LoadContext ctx, string where, Type collection, NumberRange range)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Fail(ctx, where, $"an array ({FriendlyName(collection)})", e);
            return null;
        }

        var items = new List<ValueNode>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var node = Parse(item, element, ctx, $"{where}[{i}]", range);
            if (node != null)
            {
                items.Add(node);
            }

            // Counts refused items too, so "[2]" in a message is the third item in the file.
            i++;
        }

        return [.. items];
    }

    private static ValueNode? ParseInteger(JsonElement e, Type type, LoadContext ctx, string where, NumberRange range)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v))
        {
            // A ulong may exceed what a long can hold: 9223372036854775808 fails the first read
            // and is taken here. A fraction such as 1.5 fails both reads.
            if (e.ValueKind == JsonValueKind.Number && type == typeof(ulong) && e.TryGetUInt64(out ulong u))
            {
                return new ConstantValue(u);
            }

            return Fail(ctx, where, $"an integer ({type.Name})", e);
        }

        if (!range.Contains(v))
        {
            return Fail(ctx, where, $"an integer {range.Describe()}", e);
        }

        try
        {
            // ChangeType boxes the number as the member's exact type and throws OverflowException
            // if it doesn't fit, as with 300 for a byte or -1 for a uint. The catch turns that
            // into a normal report.
            return new ConstantValue(Convert.ChangeType(v, type, System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            return Fail(ctx, where, $"an integer in the range of {type.Name}", e);
        }
    }

    private static ValueNode? ParseEnum(JsonElement e, Type type, LoadContext ctx, string where)
    {
        // Names match without regard to case. A string that parses but is not accepted below falls
        // through to the Fail at the end.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var named))
        {
            // TryParse accepts digit strings and undefined names in flag lists; accept only names that exist.
            if (Enum.IsDefined(type, named!) || type.IsDefined(typeof(FlagsAttribute), false))
            {
                return new ConstantValue(named);
            }
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long number))
        {
            // A JSON number is converted by value and need not match a declared member.
            return new ConstantValue(Enum.ToObject(type, number));
        }

        return Fail(ctx, where, $"one of {string.Join(", ", Enum.GetNames(type))} ({type.Name}) or a number", e);
    }

    private static ValueNode? ParseTemplateReference(JsonElement e, LoadContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$template", out var p) || p.ValueKind != JsonValueKind.String)
        {
            return Fail(ctx, where, "{\"$template\": \"path\"}", e);
        }

        var path = p.GetString()!;
        var template = ctx.Loader?.LoadTemplateReference(path);
        if (template == null)
        {
            ctx.Error(where, $"expected a template at \"{path}\", found none");
            return null;
        }

        // ConstantValue hands out the same object on each Create, so all instances made from this
        // value refer to one Template.
        return new ConstantValue(template);
    }

    private static ValueNode? ParseObjectReference(JsonElement e, Type type, LoadContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out var p) || p.ValueKind != JsonValueKind.String)
        {
            return Fail(ctx, where, $"{{\"$ref\": \"path/from/root\"}} to a {type.Name}", e);
        }

        // Data assets have no object tree to search, so the context tells whether references make
        // sense for the file being read.
        if (!ctx.AllowReferences)
        {
            ctx.Error(where, $"a {type.Name} reference can only point into a template; data assets have no objects");
            return null;
        }

        // Outer slashes are trimmed, so "/Body/Head/" becomes "Body/Head" and "/" becomes the
        // empty path, which ReferenceResolver takes as the root. Whether the object exists is not
        // known until an instance resolves it; file and location go along for that later message.
        return new ReferenceValue(p.GetString()!.Trim('/'), type, ctx.File, where);
    }

    private static ValueNode? ParseAsset(JsonElement p, Type type, LoadContext ctx, string where)
    {
        if (p.ValueKind != JsonValueKind.String)
        {
            return Fail(ctx, where, "{\"$asset\": \"path\"} with a string path", p);
        }

        var path = p.GetString()!;
        // A member declared as object can hold anything, so the loader is asked without a wanted
        // type. The loaded asset is then shared by all instances, as ConstantValue doesn't copy.
        var asset = ctx.Loader?.Load(path, type == typeof(object) ? null : type);
        if (asset == null)
        {
            ctx.Error(where, $"expected a {type.Name} asset at \"{path}\", found none");
            return null;
        }

        return new ConstantValue(asset);
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>Classes and structs filled member by member: not scene things, not assets, constructible.</summary>
    private static bool IsPlainData(Type type)
    {
        // Keeps out types that have their own JSON form or are loaded as assets, and those that
        // can't be constructed.
        if (type.IsPrimitive || type.IsEnum || type.IsAbstract || type.IsInterface || type == typeof(object) ||
            typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type) ||
            type == typeof(SceneObject) || type == typeof(Transform) || type == typeof(Texture2D) || type == typeof(Sprite) ||
            typeof(Delegate).IsAssignableFrom(type) || AssetLoader.IsAssetType(type))
        {
            return false;
        }

        // Structs need no declared constructor. Classes need a parameterless one, which may be
        // private because ObjectValue creates them with nonPublic set to true.
        return type.IsValueType || type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    /// <summary>
    /// Reads an array of min to max numbers as floats. The values are meaningful only when the
    /// result is true, since a bad item ends the loop with the array partly filled.
    /// </summary>
    private static bool TryNumbers(JsonElement e, int min, int max, out float[] values)
    {
        values = [];
        if (e.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        int n = e.GetArrayLength();
        if (n < min || n > max)
        {
            return false;
        }

        values = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            // The test is made after narrowing: 1e39 is finite as a double but becomes infinity as
            // a float.
            if (!item.TryGetDouble(out double d) || !float.IsFinite((float)d))
            {
                return false;
            }

            values[i++] = (float)d;
        }

        return true;
    }

    /// <summary>
    /// Serves the wording of the vector message; TryNumbers alone decides what is accepted.
    /// </summary>
    private static bool IsArrayOfNumbers(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
        {
            return false;
        }

        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return false;
            }
        }

        return true;
    }

    private static bool InRange(float[] values, NumberRange range)
    {
        foreach (var v in values)
        {
            if (!range.Contains(v))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Euler degrees [x, y, z] or a quaternion [x, y, z, w].</summary>
    public static bool TryParseRotation(JsonElement e, out Quaternion q)
    {
        q = Quaternion.Identity;
        if (!TryNumbers(e, 3, 4, out var v))
        {
            return false;
        }

        // Three numbers are Euler degrees, four a quaternion, which is normalized so that files
        // need not give unit length.
        q = v.Length == 3 ? Mathf.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        // Normalizing [0, 0, 0, 0] divides zero by zero and gives NaN, so a quaternion without
        // direction is refused here.
        return !float.IsNaN(q.X);
    }

    public static bool TryParseVector3(JsonElement e, out Vector3 v) => TryParseVector3(e, NumberRange.Any, out v);

    /// <summary>Three finite numbers, each inside <paramref name="range"/>.</summary>
    public static bool TryParseVector3(JsonElement e, NumberRange range, out Vector3 v)
    {
        v = default;
        if (!TryNumbers(e, 3, 3, out var n) || !InRange(n, range))
        {
            return false;
        }

        v = new Vector3(n[0], n[1], n[2]);
        return true;
    }

    private static bool TryParseColor(JsonElement e, out Color c)
    {
        c = Color.White;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Text without a leading # is refused before the hex parser sees it.
            return s.StartsWith('#') && Color.TryParseHex(s, out c);
        }

        if (!TryNumbers(e, 3, 4, out var v))
        {
            return false;
        }

        // Three components mean an opaque colour: [1, 0, 0] gets alpha 1.
        c = new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        return true;
    }

    /// <summary>
    /// Returns null with the type ValueNode so that callers can report and leave in one return
    /// statement.
    /// </summary>
    private static ValueNode? Fail(LoadContext ctx, string where, string expected, JsonElement got)
    {
        ctx.Error(where, $"expected {expected}, got {LoadContext.Describe(got)}");
        return null;
    }

    private static string Expected(Type type) => type.IsEnum ? $"a {type.Name} value" : $"a {type.Name}";

    /// <summary>
    /// Type.Name of a List&lt;int&gt; is "List`1", so the item type is spelled out to give
    /// "List&lt;Int32&gt;" in messages.
    /// </summary>
    private static string FriendlyName(Type type) =>
        type.IsArray ? type.GetElementType()!.Name + "[]" :
        type.IsGenericType ? $"List<{type.GetGenericArguments()[0].Name}>" : type.Name;
}
