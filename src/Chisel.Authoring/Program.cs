namespace Chisel.Authoring;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: chisel-authoring <command> [options]");
        return args.Length == 0 ? 2 : 0;
    }
}
