/*
 * Passes the arguments and console streams to AuthoringCli and returns its result as the exit
 * code.
 */
using Chisel.Authoring.Cli;

namespace Chisel.Authoring;

public static class Program
{
    public static int Main(string[] args) => new AuthoringCli(Console.Out, Console.Error).Run(args);
}
