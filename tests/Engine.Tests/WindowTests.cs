/*
 * Covers the way from launch options and device input to frames on a real window. The headless,
 * key table and input tests need no display: they feed an InputState or read a table directly. The
 * tests marked DisplayFact take the shared window from WindowFixture, add it to a host before a
 * RenderSystem, and run real frames. They judge the result by the saved file, a captured picture
 * or the statistics text.
 */
using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests;

public sealed class WindowTests : EngineTestBase
{
    [Fact]
    public void HeadlessRunAddsNoPresentationAndStopsAtTheFrameLimit()
    {
        var options = LaunchOptions.Parse(["--headless", "--frames", "7"], out _)!;
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f, MaxFrames = options.Frames });
        Assert.True(Presentation.Start(host, options));
        // Headless start succeeds but registers no system, so only the frame limit from the
        // options ends Run.
        Assert.Empty(host.Systems);
        host.Run();
        Assert.Equal(7, host.Time.FrameCount);
    }

    [Fact]
    public void EveryKeyHasItsOwnDeviceKey()
    {
        var table = WindowInput.KeyTable.ToArray();
        // The table is indexed by the numeric value of Key. Entry 0 is left out, so the checks for
        // a null or doubly used device key cover the entries from 1 on.
        var mapped = table.Skip(1).ToArray();
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, table[(int)Key.Escape]);
        Assert.Equal(Raylib_cs.KeyboardKey.F11, table[(int)Key.F11]);
        Assert.Equal(Raylib_cs.KeyboardKey.Z, table[(int)Key.Z]);
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, table[(int)Key.D9]);
    }

    /// <summary>
    /// The axis runs from −1 to 1 and the pull from 0 to 1, so a resting axis of 0 gives (0 + 1) /
    /// 2 = 0.5. NaN must come out as 0, or it would spread into later comparisons.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void TriggerAxisBecomesAPull(float axis, float pull) => Assert.Equal(pull, WindowInput.TriggerValue(axis));

    /// <summary>
    /// Each row holds a name for the failure message, the input to feed, and whether that counts as
    /// holding. The right trigger counts at 0.8 but not at 0.2, while the left one does not count
    /// even when fully pulled.
    /// </summary>
    public static TheoryData<string, Action<InputState>, bool> HoldCases => new()
    {
        { "nothing", _ => { }, false },
        { "pointer", s => s.SetPointer(0, new Vector2(5, 5), true), true },
        { "finger", s => s.SetPointer(3, new Vector2(5, 5), true), true },
        { "space", s => s.SetKey(Key.Space, true), true },
        { "enter", s => s.SetKey(Key.Enter, true), false },
        { "south", s => s.SetButton(GamepadButton.South, true), true },
        { "north", s => s.SetButton(GamepadButton.North, true), false },
        { "trigger", s => s.SetTriggers(0f, 0.8f), true },
        { "light trigger", s => s.SetTriggers(0f, 0.2f), false },
        { "left trigger", s => s.SetTriggers(1f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(HoldCases))]
    public void HoldComesFromPointerSpaceSouthOrTrigger(string name, Action<InputState> feed, bool held)
    {
        var state = new InputState();
        state.BeginFrame();
        feed(state);
        Assert.True(held == InputActions.IsHoldHeld(state), name);
    }

    [Fact]
    public void BackIsEscapeOnceAPress()
    {
        var state = new InputState();
        state.BeginFrame();
        state.SetKey(Key.Escape, true);
        Assert.True(InputActions.WasBackPressed(state));
        // A new frame with Escape still down is a held key, not a new press, so back must not fire
        // twice. The East button in the third frame is a fresh press and does count.
        state.BeginFrame();
        state.SetKey(Key.Escape, true);
        Assert.False(InputActions.WasBackPressed(state));
        state.BeginFrame();
        state.SetButton(GamepadButton.East, true);
        Assert.True(InputActions.WasBackPressed(state));
    }

    [DisplayFact]
    public void ScreenshotOfTheLastFrameIsAPng()
    {
        var path = Path.Combine(Path.GetTempPath(), "quillmoor-window-test-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The host is scoped to the try block, so it is disposed before the finally block
            // deletes the picture. Deleting a file that was never written does not throw, provided
            // its folder exists.
            using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f, MaxFrames = 3 });
            var window = WindowFixture.For(host, new WindowSettings { Width = 320, Height = 240, VSync = false, ScreenshotPath = path });
            host.AddSystem(window);
            host.AddSystem(new RenderSystem());
            host.TargetFrameRate = 0;
            host.Run();
            Assert.Equal(1, window.ScreenshotsTaken);

            var bytes = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [DisplayFact]
    public void StatisticsOverlayShowsTheFrameFigures()
    {
        // Renders two frames on a fresh host and returns the brightness of a patch at the top
        // left. The capture is requested between the frames, so it is the second frame that fills
        // LastCapture.
        float Corner(bool stats)
        {
            using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
            var window = WindowFixture.For(host, new WindowSettings { Width = 320, Height = 240, VSync = false });
            host.AddSystem(window);
            host.AddSystem(new RenderSystem());
            host.TargetFrameRate = 0;
            window.ShowStats = stats;
            host.RunFrame();
            window.RequestCapture();
            host.RunFrame();
            return window.LastCapture!.Brightness(200, 12, 4);
        }

        var sky = Corner(stats: false);
        var overlay = Corner(stats: true);
        // Comparing with the same patch without the panel avoids a fixed brightness: the panel
        // must take away more than a quarter of it.
        Assert.True(overlay < sky * 0.75f, "the statistics panel darkens the top left: " + overlay + " vs " + sky);
        Assert.True(Quillmoor.Engine.Diagnostics.FrameStats.FrameMilliseconds > 0);
    }

    [DisplayFact]
    public void TheStatisticsDetailPageSplitsTheFrameByPass()
    {
        using var host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
        var window = WindowFixture.For(host, new WindowSettings { Width = 320, Height = 240, VSync = false });
        host.AddSystem(window);
        host.AddSystem(new RenderSystem());
        host.TargetFrameRate = 0;
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 3, -6);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = MathUtil.Euler(60f, 20f, 0f);
        var box = new SceneObject("Box").AddComponent<MeshRenderer>();
        box.mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh();
        window.StatsPage = StatsPage.Passes;
        for (var i = 0; i < 65; i++)
        {
            host.RunFrame();
        }

        var lines = window.PassesText.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("shadow", StringComparison.Ordinal));
        var main = Assert.Single(lines, l => l.StartsWith("main", StringComparison.Ordinal));
        // Dropping empty entries makes the index count words whatever the column padding; index 4
        // is the fifth word, with "main" itself as the first.
        Assert.Equal("12", main.Split(' ', StringSplitOptions.RemoveEmptyEntries)[4]);
        // Turning the page off must also stop the pass profiling, which is static and would
        // otherwise stay on after this test.
        window.StatsPage = StatsPage.Off;
        Assert.False(Quillmoor.Engine.Rendering.RenderProfile.Enabled);
    }
}
