using System.Reflection;
using Rushline.Engine;
using Rushline.Engine.Logging;

namespace Rushline.Studio.Ads;

/// <summary>
/// Supplies the ad and attribution keys. A build picks its keys by the provider subclass it
/// contains; every value here is null, which means "not configured" and skips whatever needs it.
/// </summary>
public class AdKeys
{
    /// <summary>Logged after the class name when the program contains no provider subclass.</summary>
    public const string MissingProviderMessage = " の派生クラスが見当たりません。";

    public virtual string? MediationSdkKey => null;

    public virtual string? InterstitialAdUnitId => null;

    public virtual string? RewardedAdUnitId => null;

    public virtual string? BannerAdUnitId => null;

    public virtual string? AttributionAppToken => null;

    public virtual string? LevelEndEventToken => null;

    public virtual string? EngagementEventToken => null;

    public virtual string? SessionStartEventToken => null;

    public virtual string? LevelLoopEventToken => null;

    // The program's classes do not change while it runs: they are looked through once (a walk of
    // every type by reflection, a few milliseconds a game start).
    private static readonly Lazy<Type?> _programProvider = new(() => FindProvider(ProgramTypes()));

    /// <summary>The first provider subclass among the program's own classes, or <see cref="AdKeys"/> itself when there is none.</summary>
    public static AdKeys Instantiate() => Create(_programProvider.Value);

    /// <summary>Looks through the program's classes now (on a worker at start-up), so the first <see cref="Instantiate()"/> does not.</summary>
    public static void FindProgramProvider() => _ = _programProvider.Value;

    /// <summary>
    /// The first class of <paramref name="types"/> that derives from <see cref="AdKeys"/> and is
    /// neither it nor <see cref="AdKeysManual"/>, made with its parameterless constructor.
    /// </summary>
    public static AdKeys Instantiate(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        return Create(FindProvider(types));
    }

    private static Type? FindProvider(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (IsProvider(type))
            {
                return type;
            }
        }

        return null;
    }

    // AdKeysManual needs its keys in code, so only classes that can be made without arguments qualify.
    private static bool IsProvider(Type type) =>
        type.IsClass
        && !type.IsAbstract
        && !type.ContainsGenericParameters
        && type != typeof(AdKeys)
        && type != typeof(AdKeysManual)
        && type.IsSubclassOf(typeof(AdKeys))
        && type.GetConstructor(Type.EmptyTypes) != null;

    private static AdKeys Create(Type? provider)
    {
        if (provider == null)
        {
            Log.Error(nameof(AdKeys) + MissingProviderMessage);
            return new AdKeys();
        }

        try
        {
            return (AdKeys)Activator.CreateInstance(provider)!;
        }
        catch (Exception e)
        {
            // A provider that cannot be built leaves the game without keys, not without a game.
            Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            return new AdKeys();
        }
    }

    /// <summary>The classes of the program's own assemblies (<see cref="ProductName.IsOwnAssembly"/>), assemblies by name, classes in declaration order.</summary>
    internal static IEnumerable<Type> ProgramTypes()
    {
        var assemblies = ProgramAssemblies();
        for (int i = 0; i < assemblies.Count; i++)
        {
            Type?[] types;
            try
            {
                types = assemblies[i].GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }

            foreach (var type in types)
            {
                if (type != null)
                {
                    yield return type;
                }
            }
        }
    }

    internal static List<Assembly> ProgramAssemblies()
    {
        var found = new SortedDictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(typeof(AdKeys).Assembly);
        var entry = Assembly.GetEntryAssembly();
        if (entry != null)
        {
            pending.Push(entry);
        }

        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
        {
            pending.Push(loaded);
        }

        // Follow references too, so a provider in an assembly nothing has touched yet is still found.
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            var name = assembly.GetName().Name;
            if (assembly.IsDynamic || !IsOwn(name) || found.ContainsKey(name!))
            {
                continue;
            }

            found.Add(name!, assembly);
            AssemblyName[] references;
            try
            {
                references = assembly.GetReferencedAssemblies();
            }
            catch (PlatformNotSupportedException)
            {
                // A natively compiled build lists no references, but it has every assembly loaded already.
                continue;
            }

            foreach (var reference in references)
            {
                if (!IsOwn(reference.Name) || found.ContainsKey(reference.Name!))
                {
                    continue;
                }

                try
                {
                    pending.Push(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }

        return [.. found.Values];
    }

    private static bool IsOwn(string? name) => ProductName.Current.IsOwnAssembly(name);
}
