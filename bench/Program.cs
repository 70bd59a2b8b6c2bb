namespace Sandbox.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0].ToLowerInvariant() : "";
        var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
        switch (which)
        {
            case "jobs": JobsBench.Run(rest); return 0;
            default:
                Console.WriteLine("usage: Sandbox.Bench <jobs> [options]");
                return 1;
        }
    }
}
