namespace Quillmoor.Engine;

/// <summary>
/// The one reset point for process-wide state. Services that keep static instances register a reset here;
/// tests call <see cref="ResetAll"/> between cases so that nothing leaks from one case into the next.
/// </summary>
public static class EngineReset
{
    private static readonly Lock resetLock = new();
    private static readonly List<Action> resets = [];

    public static void Register(Action reset)
    {
        lock (resetLock)
        {
            resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] copy;
        lock (resetLock)
        {
            copy = [.. resets];
        }

        GameHost.DisposeCurrent();
        foreach (var reset in copy)
        {
            reset();
        }
    }
}
