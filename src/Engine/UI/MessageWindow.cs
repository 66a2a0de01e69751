using System.Numerics;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A small window that tells the player something the game cannot go on without (why it will not start): a
/// heading, the message wrapped, and an OK button. OK, Enter, Escape or closing the window dismisses it. Someone
/// who starts the game from the desktop never sees its standard error; this they see.
/// </summary>
public static class MessageWindow
{
    /// <summary>The window's size in pixels.</summary>
    public const int Width = 600;

    public const int Height = 300;

    /// <summary>The OK button's rectangle in window pixels, y down from the top-left corner.</summary>
    public static (int X, int Y, int Width, int Height) OkButton => ((Width - 160) / 2, Height - 24 - 64, 160, 64);

    /// <summary>How the window was dismissed.</summary>
    public enum Dismissal
    {
        /// <summary>No window could be opened (no display); nothing was shown.</summary>
        NotShown,
        Ok,
        Key,
        Closed,

        /// <summary>The frame limit (--frames) ran out first.</summary>
        FrameLimit,
    }

    /// <summary>
    /// Shows the message and waits until the player dismisses it (or <paramref name="maxFrames"/> frames have run,
    /// when above 0; <paramref name="screenshotPath"/> then gets the last frame). Never throws: with no display, or
    /// a window that cannot be opened, it returns <see cref="Dismissal.NotShown"/>.
    /// </summary>
    public static Dismissal Show(string heading, string message, long maxFrames = 0, string? screenshotPath = null)
    {
        if (!WindowSystem.HasDisplay(out var reason))
        {
            Log.Info("no message window (" + reason + ")");
            return Dismissal.NotShown;
        }

        try
        {
            return Run(heading, message, maxFrames, screenshotPath);
        }
        catch (Exception e)
        {
            Log.Exception(e, "message window");
            return Dismissal.NotShown;
        }
    }

    private static Dismissal Run(string heading, string message, long maxFrames, string? screenshotPath)
    {
        using var host = new GameHost(new HostOptions { MaxFrames = Math.Max(0, maxFrames) });
        var window = WindowSystem.Open(host, new WindowSettings
        {
            Title = heading,
            Width = Width,
            Height = Height,
            Resizable = false,
            VSync = true,
            ScreenshotPath = screenshotPath,
        });
        if (window is null)
        {
            return Dismissal.NotShown;
        }

        host.AddSystem(window);
        host.AddSystem(new RenderSystem());
        host.TargetFrameRate = 30;
        var result = Dismissal.Closed;
        var canvas = Ui.CreateCanvas("Message");
        canvas.SceneObject.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
        var background = Ui.CreateImage("Background", canvas.Transform, new Color(0.96f, 0.97f, 1f));
        background.RectTransform.Fill();
        var title = Ui.CreateLabel("Heading", background.Transform, heading, 30f, new Color(0.16f, 0.2f, 0.32f));
        title.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 24f, -62f, 24f, 18f);
        title.ShrinkToFit = true;
        var text = Ui.CreateLabel("Message", background.Transform, message, 21f, new Color(0.2f, 0.24f, 0.34f));
        text.RectTransform.Fill(Vector2.Zero, Vector2.One, 28f, OkButton.Height + 40f, 28f, 74f);
        text.Wrap = true;
        text.ShrinkToFit = true;
        var ok = Ui.CreateButton("OK", background.Transform, "OK", new Color(0.25f, 0.62f, 0.95f), fontSize: 30f, cornerRadius: 16f);
        ok.Button.SceneObject.GetComponent<RectTransform>()!.Place(
            Vector2.Zero,
            new Vector2(OkButton.X + (OkButton.Width * 0.5f), Height - OkButton.Y - (OkButton.Height * 0.5f)),
            new Vector2(OkButton.Width, OkButton.Height),
            new Vector2(0.5f, 0.5f));
        ok.Button.onClick.AddListener(() =>
        {
            result = Dismissal.Ok;
            host.Quit();
        });
        canvas.SceneObject.AddComponent<DismissKeys>().dismissed = () =>
        {
            result = Dismissal.Key;
            host.Quit();
        };

        host.Run();
        if (!host.QuitRequested)
        {
            result = Dismissal.FrameLimit;
        }

        Log.Info("message window dismissed (" + result + ")");
        return result;
    }

    /// <summary>Enter and Escape dismiss the window as OK does.</summary>
    private sealed class DismissKeys : Behaviour
    {
        public Action? dismissed;

        protected override void Update()
        {
            var input = Input.Input.State;
            if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape))
            {
                dismissed?.Invoke();
            }
        }
    }
}
