/*
 * Forwards arguments and console writers to LevelToolCommands.Run, whose result becomes the exit
 * code.
 */
namespace Quillmoor.LevelTool;

public static class Program
{
    public static int Main(string[] args) => LevelToolCommands.Run(args, Console.Out, Console.Error);
}
