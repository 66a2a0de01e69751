using Quillmoor.Engine.Platform;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// Draws the 3D world (order 0 in the frame contract of <see cref="WindowSystem"/>): in <see cref="Render"/> it
/// starts the frame's drawing, then draws every enabled camera in depth order. Systems with a higher order (the UI)
/// draw 2D over its result in their own Render; the window system presents the frame in EndFrame.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public override int Order => 0;

    public override void Render()
    {
        WindowSystem.EnsureDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
    }
}
