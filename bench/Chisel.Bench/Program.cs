using BenchmarkDotNet.Running;

namespace Chisel.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "selection-times")
        {
            SelectionBoards.PrintTimes(args.Skip(1).Select(int.Parse));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
