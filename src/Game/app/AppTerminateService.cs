using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Platform.AppTerminate;

/// <summary>
/// Holds the game suspended while something outside it (an advertisement, a social network dialog) has the
/// screen: every <see cref="Terminate"/> opens a suspension and every <see cref="Activate"/> closes one; while
/// any is open game time stands still. The service remembers how far it moved the time scale
/// (<see cref="deltaTimeScale"/>) and gives back exactly that, so nested suspensions and other changes of the
/// time scale made meanwhile are respected.
/// </summary>
public sealed class AppTerminateService
{
    private const float MAX_TIME_SCALE = 100f;

    private static AppTerminateService? instance;

    public int terminateQueryCount;
    public bool isTerminated;
    public bool isManageTimeScaleOn = true;
    public float deltaTimeScale;

    static AppTerminateService()
    {
        EngineReset.Register(static () => instance = null);
    }

    public event Action<bool>? onStateChanged;

    public static AppTerminateService Instance => instance ??= new AppTerminateService();

    public static bool IsTerminated => Instance.isTerminated;

    public static int TerminateQueryCount => Instance.terminateQueryCount;

    public static bool ManageTimeScale
    {
        get => Instance.isManageTimeScaleOn;
        set => Instance.SetManageTimeScale(value);
    }

    public static void Terminate() => Instance.SetCount(Instance.terminateQueryCount + 1);

    /// <summary>Closes one suspension. One without an open suspension is ignored (and reported).</summary>
    public static void Activate()
    {
        var service = Instance;
        if (service.terminateQueryCount <= 0)
        {
            Log.Warning("AppTerminateService.Activate without a matching Terminate is ignored");
            return;
        }

        service.SetCount(service.terminateQueryCount - 1);
    }

    public static void SubscribeToChangingState(Action<bool> callback) => Instance.onStateChanged += callback;

    public static void UnsubscribeFromChangingState(Action<bool> callback) => Instance.onStateChanged -= callback;

    private void SetCount(int value)
    {
        if (value == terminateQueryCount)
        {
            return;
        }

        terminateQueryCount = value;
        if (isManageTimeScaleOn)
        {
            ChangeTimeScale(-value - deltaTimeScale);
        }

        var terminated = value > 0;
        if (terminated != isTerminated)
        {
            isTerminated = terminated;
            onStateChanged?.Invoke(terminated);
        }
    }

    private void SetManageTimeScale(bool on)
    {
        if (on == isManageTimeScaleOn)
        {
            return;
        }

        isManageTimeScaleOn = on;
        // Off gives back what the service took; on takes what the open suspensions need now.
        ChangeTimeScale(on ? -terminateQueryCount - deltaTimeScale : -deltaTimeScale);
    }

    /// <summary>Moves the time scale by <paramref name="change"/>, clamped to 0..100, and remembers the move actually made.</summary>
    private void ChangeTimeScale(float change)
    {
        var before = Time.TimeScale;
        var after = Math.Clamp(before + change, 0f, MAX_TIME_SCALE);
        Time.TimeScale = after;
        deltaTimeScale += after - before;
    }
}
