using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Engine.Rendering;

/// <summary>Adds the window, the 3D renderer and the sound card to a host, unless it runs headless.</summary>
public static class Presentation
{
    public const string NoDisplayMessage = "no display: run with --headless or under a display server";

    /// <summary>
    /// Opens the window, the renderer and audio for a run that is not headless. False when no window could be
    /// opened (no display): the caller reports <see cref="NoDisplayMessage"/> and stops.
    /// </summary>
    public static bool Start(GameHost host, LaunchOptions options)
    {
        if (options.Headless)
        {
            return true;
        }

        var window = WindowSystem.Open(host, WindowSettings.From(options));
        if (window is null)
        {
            return false;
        }

        host.AddSystem(window);
        host.AddSystem(new RenderSystem());
        RenderSettings.TryParseQuality(options.Quality ?? "auto", out var level, out var scale);
        RenderSettings.ChooseQuality(level, scale);
        Diagnostics.Log.Info(options.Quality is null || level is null
            ? "quality auto: starting at high, measuring the first seconds of drawing"
            : "quality " + options.Quality + ": as the command line asks");
        host.AddSystem(new AudioSystem(headless: false));
        return true;
    }
}
