using System.Reflection;

namespace Rushline.Bench;

/// <summary>The headless modes of this assembly, found by their <see cref="BenchModeAttribute"/>.</summary>
public static class BenchModes
{
    public sealed record Mode(string Name, string Description, MethodInfo Run)
    {
        public int Invoke(string[] args)
        {
            try
            {
                object? result = Run.Invoke(null, [args]);
                return result is int code ? code : 0;
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Console.Error.WriteLine(e.InnerException);
                return 1;
            }
        }
    }

    public static IReadOnlyList<Mode> All { get; } = Discover();

    public static Mode? Find(string name)
    {
        foreach (var mode in All)
        {
            if (string.Equals(mode.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return mode;
            }
        }

        return null;
    }

    private static List<Mode> Discover()
    {
        var modes = new List<Mode>();
        foreach (var type in typeof(BenchModes).Assembly.GetTypes())
        {
            var attribute = type.GetCustomAttribute<BenchModeAttribute>();
            if (attribute == null)
            {
                continue;
            }

            var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])]);
            if (run == null || (run.ReturnType != typeof(int) && run.ReturnType != typeof(void)))
            {
                throw new InvalidOperationException($"Bench mode '{attribute.Name}' ({type.FullName}) needs a public static int Run(string[] args).");
            }

            if (modes.Exists(m => string.Equals(m.Name, attribute.Name, StringComparison.OrdinalIgnoreCase)))
            {
                throw new InvalidOperationException($"Bench mode '{attribute.Name}' is declared twice.");
            }

            modes.Add(new Mode(attribute.Name, attribute.Description, run));
        }

        modes.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return modes;
    }
}
