namespace Quillmoor.Server;

public static class Bench
{
    public static Task<int> RunAsync(ServerOptions options, GameRules rules) => Task.FromResult(0);
}
