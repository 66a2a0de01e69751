using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Taxi;

public static class Program
{
    public static int Main(string[] args)
    {
        // The game's content folder is the one that holds the asset start-up reads first.
        var options = LaunchOptions.Parse(args, out var error, Quillmoor.Platform.GameVersion.Version.gameVersionAssetName);
        if (options is null)
        {
            Console.Error.WriteLine("Taxi: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // A run may report failure through the process's exit code (the automatic player's summary does).
        var code = Startup.Run(options);
        return code != 0 ? code : Environment.ExitCode;
    }
}
