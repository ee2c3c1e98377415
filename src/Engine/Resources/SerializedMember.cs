using System.Reflection;

namespace Rushline.Engine.Resources;

/// <summary>A field or property that data files may set, with its name in those files.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SerializedMember(MemberInfo member, string name)
    {
        Member = member;
        Name = name;
        _field = member as FieldInfo;
        _property = member as PropertyInfo;
        Type = _field?.FieldType ?? _property!.PropertyType;
        var attr = member.GetCustomAttribute<SerializedAttribute>(inherit: true);
        Range = attr == null ? NumberRange.Any : new NumberRange(attr.Min, attr.Max);
    }

    /// <summary>The key in data files: the attribute's name, else the member's own name.</summary>
    public string Name { get; }

    public Type Type { get; }

    /// <summary>The numbers data files may give this member (see <see cref="SerializedAttribute.Min"/>).</summary>
    public NumberRange Range { get; }

    public MemberInfo Member { get; }

    public object? GetValue(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Sets the value; an exception thrown by a property setter reaches the caller unwrapped.</summary>
    public void SetValue(object target, object? value)
    {
        if (_field != null)
        {
            _field.SetValue(target, value);
            return;
        }

        try
        {
            _property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    public override string ToString() => Name;
}
