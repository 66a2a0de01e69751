using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;

namespace Quillmoor.Taxi;

/// <summary>Starts the engine, the game's scenes and the loop.</summary>
public static class Startup
{
    /// <summary>The scene the game starts in when no --scene is given.</summary>
    public const string FirstScene = "Initialization";

    public static int Run(LaunchOptions options)
    {
        if (options.Bench is { } bench)
        {
            return Benchmarks.Run(bench, options);
        }

        if (options.AutoPlay == "drive" || options.AutoPlayLevels is not null)
        {
            // The summary's error count covers start-up too.
            Quillmoor.Autoplay.AutoPlayLog.CountFromStart();
        }

        if (!options.Headless && !WindowSystem.HasDisplay(out var noDisplay))
        {
            // Checked before anything opens: raylib ends the process when it cannot reach a display.
            Console.Error.WriteLine(Presentation.NoDisplayMessage);
            Console.Error.WriteLine("Taxi: " + noDisplay);
            return 1;
        }

        // The window's icon is drawn while the engine comes up, and handed over before the window opens.
        var icons = options.Headless ? null : Task.Run(() => (IReadOnlyList<WindowIcon>)[.. MyGame.Content.GameIcon.WindowSizes.Select(s => new WindowIcon(s, MyGame.Content.GameIcon.Rgba(s)))]);
        GameHost host;
        try
        {
            host = EngineStartup.Boot(options);
        }
        catch (StartupRefusedException e)
        {
            Console.Error.WriteLine("Taxi: " + e.Message);
            if (ShowsRefusalWindow(options))
            {
                // Started from the desktop, nobody reads standard error: the player is told in a window too.
                MessageWindow.Show(Application.ProductName + " cannot start", Sentence(e.Message), options.Frames, options.ScreenshotPath);
            }

            return 2;
        }

        try
        {
            if (icons is not null)
            {
                WindowSystem.Icons = icons.Result;
            }

            if (!Presentation.Start(host, options))
            {
                Console.Error.WriteLine(Presentation.NoDisplayMessage);
                return 1;
            }

            RegisterScenes(host);
            var scene = options.Scene ?? FirstScene;
            if (!host.Scenes.IsRegistered(scene))
            {
                var known = string.Join(", ", host.Scenes.Names.Order(StringComparer.Ordinal));
                if (options.Scene is not null)
                {
                    Console.Error.WriteLine("Taxi: unknown scene '" + scene + "'; known scenes: " + (known.Length == 0 ? "(none)" : known));
                    return 2;
                }

                Log.Warning("the scene '" + scene + "' is not registered; running the render demo");
                host.Scenes.LoadSceneNow(Demos.RenderDemo.SceneName);
            }
            else if (options.CheckUi)
            {
                return UiCheck.Run(host, options);
            }
            else
            {
                host.Scenes.LoadSceneNow(scene);
            }

            host.Run();
            return 0;
        }
        finally
        {
            EngineStartup.Shutdown(host);
        }
    }

    /// <summary>
    /// Whether a refused start is also shown in a window: only for a run with a window that a player watches (not
    /// headless, not a check, a benchmark or the automatic player, which report on their own), and only where a
    /// display answers.
    /// </summary>
    internal static bool ShowsRefusalWindow(LaunchOptions options) =>
        !options.Headless && !options.CheckUi && options.Bench is null && options.AutoPlay is null && WindowSystem.HasDisplay();

    private static string Sentence(string message) =>
        message.Length == 0 ? message : char.ToUpperInvariant(message[0]) + message[1..] + (message.EndsWith('.') ? string.Empty : ".");

    private static void RegisterScenes(GameHost host)
    {
        Demos.RenderDemo.Register();
        Demos.CityGallery.Register();
        Demos.BlockGallery.Register();
        Demos.CarGallery.Register();
        Demos.PhysicsDemo.Register();
        Demos.UiGallery.Register();
        Demos.AdsDemo.Register();
        Demos.DriveDemo.Register();
        Demos.ScreensGallery.Register();
        Demos.InfoGallery.Register();
        Demos.HeroShopGallery.Register();
        Demos.InviteFriendsGallery.Register();
        Demos.GameServicesGallery.Register();
        Demos.CitizenGallery.Register();
        Demos.TrafficDemo.Register();
        Demos.GarageDemo.Register();
        Demos.LevelFlowDemo.Register();
        NamedScenes.RegisterAll(host);
        GameScenes.Register(host);
        Quillmoor.Autoplay.GameAutoPlay.Install();
    }
}
