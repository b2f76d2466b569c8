namespace Shoreline.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench -- NAME [args]</c>: runs one benchmark and prints its JSON line.
/// The window benchmarks (render, startup, idle) need a display; run them under xvfb-run where there is none.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Shoreline.Bench engine|store|render|startup|pace|idle|headless [args]";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var rest = args[1..];
        string? result = args[0] switch
        {
            "engine" => EngineBench.Run(rest),
            "store" => StoreBench.Run(rest),
            "render" => RenderBench.Run(rest),
            "startup" => StartupBench.Run(rest),
            "pace" => PaceBench.Run(rest),
            "idle" => IdleBench.Run(rest),
            "headless" => HeadlessBench.Run(rest),
            _ => null,
        };
        if (result == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Console.Out.WriteLine(result);
        return 0;
    }
}
