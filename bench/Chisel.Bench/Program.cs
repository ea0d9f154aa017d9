/*
 * Chooses between two runs: "selection-times" as first argument prints plain stopwatch timings,
 * anything else goes to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Chisel.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "selection-times")
        {
            var rest = args.Skip(1).ToList();
            int difficulty = 40;
            int at = rest.IndexOf("--difficulty");
            // Removing the flag with its value leaves only sizes: "10 --difficulty 60 20" times 10
            // and 20.
            if (at >= 0) { difficulty = int.Parse(rest[at + 1], System.Globalization.CultureInfo.InvariantCulture); rest.RemoveRange(at, 2); }
            SelectionBoards.PrintTimes(rest.Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)), difficulty);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
