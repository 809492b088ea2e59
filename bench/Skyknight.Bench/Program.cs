namespace Skyknight.Bench;

/// <summary>
/// Frame benchmarks of the game: `dotnet run -c Release --project bench/Skyknight.Bench -- SUITE`.
/// Each suite prints a table and writes it to results/SUITE.md beside the program; with
/// --write-results to bench/results/SUITE.md, the committed results (docs/performance.md explains them).
/// </summary>
public static class Program
{
    const string Usage = """
        usage: Skyknight.Bench SUITE [options]
          physics   one headless World.Step with 1,000 and 10,000 moving triggers (BenchmarkDotNet) [--quick]
          lvl1      headless frames of the run scene [--frames N] [--warmup N] [--driver both|hold|autoplay] [--allocations]
          render    drawn frames of the real window under Xvfb [--frames N] [--window WxH] [--screenshots DIR]
          startup   start to first drawn frame of the published game beside an empty window [--runs N]
          shots     DIR: screenshots that are the same on every run (menu, privacy panel, a run), to compare a change to the drawing [--window WxH] [--compare DIR: within 2 % per pixel of the pictures there]
          table     every figure of the performance table beside an empty window, in one run [--runs N] [--seconds N] [--draw-rounds N] [--only start,draw,physics]
        --write-results (any suite): replace the committed bench/results/SUITE.md, not a copy beside the program
        """;

    public static int Main(string[] args)
    {
        // Only when asked: a run to try something out must not change a file the repository keeps.
        Results.IntoRepository = Array.IndexOf(args, Results.WriteOption) >= 0;
        args = Array.FindAll(args, a => a != Results.WriteOption);
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var rest = args[1..];
        // The commit as the suite starts: the source may move on while a long suite runs.
        _ = Results.Revision();
        try
        {
            return args[0] switch
            {
                "physics" => PhysicsSuite.Run(rest, Console.Out),
                "lvl1" => Lvl1Suite.Run(rest, Console.Out),
                "render" => RenderSuite.Run(rest, Console.Out),
                RenderSuite.ChildCommand => RenderSuite.RunChild(rest, Console.Out),
                "startup" => StartupSuite.Run(rest, Console.Out),
                "table" => TableSuite.Run(rest, Console.Out),
                "shots" => ShotsSuite.Run(rest, Console.Out),
                ShotsSuite.ChildCommand => ShotsSuite.RunChild(rest, Console.Out),
                _ => Unknown(args[0]),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Skyknight.Bench: " + e.Message);
            return 2;
        }
    }

    static int Unknown(string suite)
    {
        Console.Error.WriteLine("Skyknight.Bench: unknown suite '" + suite + "'");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
