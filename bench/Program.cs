/*
 * Runs the benchmark named by the first argument, handing it the remaining ones.
 */
namespace Sandbox.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Lowercased to match the case labels, so "Physics" works too.
        string name = args.Length > 0 ? args[0].ToLowerInvariant() : "";
        var rest = args.Skip(1).ToArray();
        switch (name)
        {
            case "physics": PhysicsBench.Run(rest); break;
            default: Console.WriteLine("usage: Sandbox.Bench <bench>   benches: physics"); break;
        }
    }
}
