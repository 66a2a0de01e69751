using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>
/// The scene's screen history. Pushing a full screen hides everything in the history; pushing a modal dialog
/// keeps the screens under it down to the first full screen visible. The back key (Escape, or the gamepad's east
/// or back button) goes to the screen on top unless back-key disable requests are outstanding or something in
/// front of the screens has claimed it this frame.
/// </summary>
public sealed class UINavigationController : Behaviour
{
    public UIViewController? defaultViewController;

    private readonly Stack<UIViewController> history = new();
    private int backButtonDisableRequests;

    static UINavigationController()
    {
        EngineReset.Register(() => Instance = null);
    }

    public static UINavigationController? Instance { get; private set; }

    public UIViewController? CurrentScreen => history.Count > 0 ? history.Peek() : null;

    public int HistoryCount => history.Count;

    /// <summary>Paired requests: false adds a disable request, true withdraws one (never below none).</summary>
    public bool IsBackButtonEnabled
    {
        get => backButtonDisableRequests <= 0;
        set => backButtonDisableRequests = Math.Max(0, backButtonDisableRequests + (value ? -1 : 1));
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (defaultViewController is not null)
        {
            Push(defaultViewController);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        // A press already claimed this frame (by an advert in front of the screens) is not the screens' to handle.
        if (backButtonDisableRequests <= 0 && CurrentScreen is { } screen && Input.State.TakeBack())
        {
            screen.Back();
        }
    }

    public void Push(UIViewController viewController) => Push(viewController, CurrentScreen);

    public void Push(UIViewController viewController, UIViewController? target)
    {
        if (ReferenceEquals(target, viewController))
        {
            Log.Warning("You are trying to push viewController to self target");
            return;
        }

        var anchor = target is not null && history.Contains(target) ? target : CurrentScreen;
        if (anchor is not null)
        {
            while (history.Count > 0 && !ReferenceEquals(history.Peek(), anchor))
            {
                history.Pop().HideView();
            }
        }

        if (!viewController.isModal)
        {
            foreach (var c in history)
            {
                c.HideView();
            }
        }

        history.Push(viewController);
        Ui.BringToFront(viewController.Transform);
        RefreshFullScreen();
    }

    public void Pop()
    {
        if (history.Count <= 1)
        {
            return;
        }

        history.Pop().HideView();
        RefreshFullScreen();
    }

    /// <summary>Takes a screen out of the history wherever it is (hidden when it was up); the others stay in order.</summary>
    public void Remove(UIViewController viewController)
    {
        if (!history.Contains(viewController))
        {
            return;
        }

        var kept = history.Where(c => !ReferenceEquals(c, viewController)).Reverse().ToList();
        history.Clear();
        foreach (var c in kept)
        {
            history.Push(c);
        }

        viewController.HideView();
        RefreshFullScreen();
    }

    public void RefreshFullScreen()
    {
        foreach (var c in history)
        {
            c.ShowView();
            if (!c.isModal)
            {
                break;
            }
        }
    }
}
