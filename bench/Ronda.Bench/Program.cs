using System.Reflection;

namespace Ronda.Bench;

/// <summary>
/// Runs one benchmark by name: `dotnet run -c Release --project bench/Ronda.Bench -- NAME [args]`.
/// A benchmark is any class of this assembly with a public Run() or Run(string[]) method
/// (void or Task); NAME is its class name, with or without the "Benchmark" ending.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && t != typeof(Program) && FindRun(t) != null)
            .OrderBy(t => t.Name)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("Usage: Ronda.Bench NAME [args]. Benchmarks:");
            foreach (var t in benchmarks) Console.WriteLine("  " + ShortName(t));
            return 1;
        }
        var type = benchmarks.FirstOrDefault(t =>
            string.Equals(t.Name, args[0], StringComparison.OrdinalIgnoreCase) ||
            string.Equals(ShortName(t), args[0], StringComparison.OrdinalIgnoreCase));
        if (type == null)
        {
            Console.Error.WriteLine($"No benchmark named {args[0]}; run without arguments for the list.");
            return 1;
        }
        var run = FindRun(type)!;
        var instance = run.IsStatic ? null : Activator.CreateInstance(type);
        var result = run.GetParameters().Length == 1 ? run.Invoke(instance, [args[1..]]) : run.Invoke(instance, null);
        if (result is Task task) await task;
        return 0;
    }

    private static string ShortName(Type t) => t.Name.EndsWith("Benchmark", StringComparison.Ordinal) ? t.Name[..^"Benchmark".Length] : t.Name;

    private static MethodInfo? FindRun(Type t) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == "Run" && (m.GetParameters().Length == 0 ||
                (m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == typeof(string[]))));
}
