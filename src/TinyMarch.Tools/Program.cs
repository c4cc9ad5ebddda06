/*
 * Passes the arguments and console streams to ToolRunner, whose result becomes the exit code.
 */
namespace TinyMarch.Tools;

internal static class Program
{
    private static int Main(string[] args) => ToolRunner.Run(args, Console.Out, Console.Error);
}
