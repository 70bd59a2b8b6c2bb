using System.Reflection;

namespace Sandbox.Bench;

/// <summary>
/// Runs benchmarks by name: every class in this assembly with a public static Run(string[]) is one,
/// named after the class without its "Bench" suffix. No argument lists them; "all" runs every one.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Select(t => (Type: t, Run: t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) })))
            .Where(x => x.Run is not null && x.Type != typeof(Program))
            .OrderBy(x => x.Type.Name)
            .ToArray();
        string Name(Type t) => t.Name.EndsWith("Bench", StringComparison.Ordinal) ? t.Name[..^5] : t.Name;
        if (args.Length == 0)
        {
            Console.WriteLine("usage: Sandbox.Bench <name>|all [options]");
            foreach (var b in benches) Console.WriteLine("  " + Name(b.Type).ToLowerInvariant());
            return 0;
        }
        var rest = args.Skip(1).ToArray();
        var chosen = benches.Where(b => args[0] == "all" || string.Equals(Name(b.Type), args[0], StringComparison.OrdinalIgnoreCase)).ToArray();
        if (chosen.Length == 0) { Console.Error.WriteLine($"no benchmark named '{args[0]}'"); return 2; }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {Name(b.Type)}");
            b.Run!.Invoke(null, new object[] { rest });
        }
        return 0;
    }
}
