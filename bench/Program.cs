namespace Sandbox.Bench;

public static class Program
{
    static readonly Dictionary<string, Action<string[]>> benches = new(StringComparer.OrdinalIgnoreCase)
    {
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("Usage: dotnet run --project bench -c Release -- NAME [args]");
            Console.WriteLine("Benchmarks: " + (benches.Count == 0 ? "(none)" : string.Join(", ", benches.Keys)));
            return args.Length == 0 ? 0 : 64;
        }
        run(args[1..]);
        return 0;
    }
}
