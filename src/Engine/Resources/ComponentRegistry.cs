using System.Collections.Concurrent;
using System.Reflection;

namespace Rushline.Engine.Resources;

/// <summary>
/// Maps the type names used in data files to component and data asset types, and lists the
/// members each type lets data files set. The engine's own types are registered from the start;
/// game and toolkit assemblies register themselves with <see cref="RegisterAssembly"/>.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object _lock = new();
    private static readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> _assemblies = [];
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> _members = new();

    static ComponentRegistry()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    /// <summary>Registers every concrete component and data asset type of the assembly. Repeats are ignored.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (_lock)
        {
            if (!_assemblies.Add(assembly))
            {
                return;
            }
        }

        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (var type in types)
        {
            if (type != null && IsRegistrable(type))
            {
                Register(type);
            }
        }
    }

    /// <summary>Registers one component or data asset type.</summary>
    public static void Register(Type type)
    {
        if (!IsRegistrable(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete Component or DataAsset type.", nameof(type));
        }

        lock (_lock)
        {
            if (!_bySimpleName.TryGetValue(type.Name, out var list))
            {
                _bySimpleName[type.Name] = list = [];
            }

            if (!list.Contains(type))
            {
                list.Add(type);
            }

            _byFullName[type.FullName ?? type.Name] = type;
        }
    }

    /// <summary>
    /// The type registered under a simple name ("Rigidbody"), or under a full name
    /// ("Rushline.Engine.Physics.Rigidbody") when the simple name is unknown or shared by several types.
    /// </summary>
    public static Type? FindType(string name) => TryFindType(name, out var type, out _) ? type : null;

    internal static bool TryFindType(string name, out Type? type, out string? problem)
    {
        lock (_lock)
        {
            problem = null;
            if (_bySimpleName.TryGetValue(name, out var list) && list.Count == 1)
            {
                type = list[0];
                return true;
            }

            if (_byFullName.TryGetValue(name, out type))
            {
                return true;
            }

            if (list is { Count: > 1 })
            {
                var names = new List<string>();
                foreach (var t in list)
                {
                    names.Add(t.FullName ?? t.Name);
                }

                problem = $"the name \"{name}\" is shared by {string.Join(", ", names)}; use the full name";
            }

            type = null;
            return false;
        }
    }

    /// <summary>
    /// The members data files may set on <paramref name="type"/>, base classes' members first.
    /// Components and data assets: fields and properties marked <see cref="SerializedAttribute"/>,
    /// private and inherited ones included. Other classes and structs (table rows and similar):
    /// also their public fields and public settable properties.
    /// </summary>
    public static IReadOnlyList<SerializedMember> GetSerializedMembers(Type type) => _members.GetOrAdd(type, Collect);

    /// <summary>The member a data file names <paramref name="name"/>, or null.</summary>
    public static SerializedMember? FindMember(Type type, string name)
    {
        var members = GetSerializedMembers(type);
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].Name == name)
            {
                return members[i];
            }
        }

        return null;
    }

    internal static bool IsRegistrable(Type type) =>
        !type.IsAbstract && !type.ContainsGenericParameters &&
        (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type));

    private static SerializedMember[] Collect(Type type)
    {
        bool plain = !typeof(Component).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type);
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(DataAsset) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        // Most derived first while collecting, so a derived member wins over a base member of the same name.
        var byName = new Dictionary<string, (int Depth, int Order, SerializedMember Member)>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (int depth = 0; depth < chain.Count; depth++)
        {
            int order = 0;
            foreach (var member in chain[depth].GetMembers(flags))
            {
                if (member is FieldInfo f)
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    {
                        continue;
                    }
                }
                else if (member is PropertyInfo p)
                {
                    if (p.GetIndexParameters().Length != 0 || p.SetMethod == null || p.GetMethod == null)
                    {
                        continue;
                    }
                }
                else
                {
                    continue;
                }

                var attr = member.GetCustomAttribute<SerializedAttribute>(inherit: true);
                bool include = attr != null || (plain && IsPublicData(member));
                if (!include)
                {
                    continue;
                }

                var name = attr?.Name ?? member.Name;
                if (!byName.ContainsKey(name))
                {
                    byName[name] = (depth, order++, new SerializedMember(member, name));
                }
            }
        }

        var list = new List<(int Depth, int Order, SerializedMember Member)>(byName.Values);
        list.Sort((a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        var result = new SerializedMember[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            result[i] = list[i].Member;
        }

        return result;
    }

    private static bool IsPublicData(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsPublic,
        PropertyInfo p => p.GetMethod!.IsPublic && p.SetMethod!.IsPublic,
        _ => false,
    };
}
