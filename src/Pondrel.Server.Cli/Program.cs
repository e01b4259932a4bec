/*
 * Hands the process's arguments and standard streams to ServerCommandLine and returns its exit
 * code.
 */
namespace Pondrel.Server.Cli;

public static class Program
{
    public static Task<int> Main(string[] args) => ServerCommandLine.RunAsync(args, System.Console.In, System.Console.Out, System.Console.Error);
}
