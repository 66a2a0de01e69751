using Quillmoor.Engine.Platform;

namespace Quillmoor.Engine.Tests;

/// <summary>
/// One window for the tests that draw, opened on first use and kept between them (its host's disposal parks it,
/// the next of these tests takes it again): opening and closing a GL window per test is slow and, under Xvfb,
/// not reliably repeatable.
/// </summary>
internal static class WindowFixture
{
    public static WindowSystem For(GameHost host, WindowSettings settings) =>
        WindowSystem.OpenShared(host, settings) ?? throw new InvalidOperationException("no window could be opened");
}
