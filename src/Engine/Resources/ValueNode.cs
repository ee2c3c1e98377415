using System.Collections;
using Rushline.Engine.Logging;

namespace Rushline.Engine.Resources;

/// <summary>
/// A parsed value of a data file. Each <see cref="Create"/> makes a fresh copy of anything mutable
/// (arrays, lists, nested objects), so instances never share them.
/// </summary>
internal abstract class ValueNode
{
    /// <summary>The value; references inside a template resolve through <paramref name="refs"/> (null: leave them null).</summary>
    public abstract object? Create(ReferenceResolver? refs);
}

internal sealed class ConstantValue(object? value) : ValueNode
{
    public object? Value { get; } = value;

    public override object? Create(ReferenceResolver? refs) => Value;
}

internal sealed class ArrayValue(Type elementType, ValueNode[] items) : ValueNode
{
    public override object? Create(ReferenceResolver? refs)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i].Create(refs), i);
        }

        return array;
    }
}

internal sealed class ListValue(Type listType, ValueNode[] items) : ValueNode
{
    public override object? Create(ReferenceResolver? refs)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        for (int i = 0; i < items.Length; i++)
        {
            list.Add(items[i].Create(refs));
        }

        return list;
    }
}

/// <summary>A nested plain object or struct (a table row, a padding record).</summary>
internal sealed class ObjectValue(Type type, FieldAssignment[] members, LoadContext context) : ValueNode
{
    public override object? Create(ReferenceResolver? refs)
    {
        var target = Activator.CreateInstance(type, nonPublic: true)!;
        FieldAssignment.ApplyAll(target, members, refs, context.File);
        return target;
    }
}

/// <summary>{"$ref": "Body/Head"}: an object of the same template, by path from its root.</summary>
internal sealed class ReferenceValue(string path, Type targetType, string file, string location) : ValueNode
{
    public string Path { get; } = path;

    public Type TargetType { get; } = targetType;

    public string File { get; } = file;

    public string Location { get; } = location;

    public override object? Create(ReferenceResolver? refs) => refs?.Resolve(this);
}

/// <summary>One member of a component, data asset or nested object, with the value the file gives it.</summary>
internal sealed class FieldAssignment(SerializedMember member, ValueNode value, string location)
{
    public SerializedMember Member { get; } = member;

    public ValueNode Value { get; } = value;

    public string Location { get; } = location;

    public static void ApplyAll(object target, FieldAssignment[] fields, ReferenceResolver? refs, string file)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            fields[i].Apply(target, refs, file);
        }
    }

    public void Apply(object target, ReferenceResolver? refs, string file)
    {
        try
        {
            Member.SetValue(target, Value.Create(refs));
        }
        catch (Exception e)
        {
            Log.Error($"{file}: {Location}: the value was refused: {e.Message}");
        }
    }
}

/// <summary>Resolves in-template references against one instance's root.</summary>
internal sealed class ReferenceResolver(SceneObject root)
{
    public object? Resolve(ReferenceValue r)
    {
        var t = r.Path.Length == 0 || r.Path == "." ? root.Transform : root.Transform.Find(r.Path);
        if (t == null)
        {
            Log.Error($"{r.File}: {r.Location}: expected an object at \"{r.Path}\" under the template root \"{root.Name}\", found none");
            return null;
        }

        if (r.TargetType == typeof(SceneObject))
        {
            return t.SceneObject;
        }

        if (r.TargetType == typeof(Transform))
        {
            return t;
        }

        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (r.TargetType.IsInstanceOfType(components[i]))
            {
                return components[i];
            }
        }

        Log.Error($"{r.File}: {r.Location}: expected a {r.TargetType.Name} on \"{r.Path}\", found none");
        return null;
    }
}
