namespace Sandbox.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0].ToLowerInvariant() : "";
        var rest = args.Skip(1).ToArray();
        switch (name)
        {
            case "audio": AudioBench.Run(rest); return 0;
            default:
                Console.WriteLine("usage: Sandbox.Bench <audio>");
                return 1;
        }
    }
}
