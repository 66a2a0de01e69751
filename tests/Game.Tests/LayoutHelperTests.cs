/*
 * Checks layout arithmetic on bare rectangles, the weight and state changes of remote sprites, and
 * the size of the interface camera. The rectangles come from the Rect helper and need no frames to
 * be run, so expected positions can be worked out by hand from size, pivot and scale.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Extensions;
using Quillmoor.Platform.GameResources;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Game.Tests;

public sealed class LayoutHelperTests : GameTestBase
{
    /// <summary>
    /// Anchored position is zero here, so a rectangle's place follows from its anchors and pivot
    /// until a test moves it.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.Set(anchorMin, anchorMax, pivot, Vector2.Zero, size);
        return rect;
    }

    [Fact]
    public void The_pivot_position_is_the_world_point_at_a_normalized_position()
    {
        var parent = Rect("parent", null, new(0.5f), new(0.5f), new(0.5f), new(400f, 200f));
        var child = Rect("child", parent.Transform, new(0.5f), new(0.5f), new(0.5f), new(100f, 50f));
        child.AnchoredPosition = new Vector2(10f, 20f);
        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        // From the centre pivot the top right corner is (50, 25), doubled by the scale to (100,
        // 50); with the offset of (10, 20) that makes (110, 70). The lower left corner is (-100,
        // -50) plus the same offset, (-90, -30).
        Assert.Equal(new Vector3(110f, 70f, 0f), child.GetPivotPosition(new Vector2(1f, 1f)));
        Assert.Equal(new Vector3(-90f, -30f, 0f), child.GetPivotPosition(Vector2.Zero));
        // A null rectangle is allowed and gives the zero vector.
        Assert.Equal(Vector3.Zero, ((RectTransform?)null).GetPivotPosition(Vector2.One));
    }

    /// <summary>
    /// Anchors in the centre, anchors in one corner, a full stretch, and a partial stretch with an
    /// off-centre pivot. When the anchors differ, the child's real size depends on the parent's.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> Placements => new()
    {
        { new(0.5f), new(0.5f), new(0.5f) },
        { new(0f), new(0f), new(1f) },
        { new(0f), new(1f), new(0f) },
        { new(0f, 0.2f), new(1f, 0.6f), new(0.25f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Setting_a_local_position_puts_the_pivot_point_at_the_offset_from_the_parent_anchor(Vector2 anchorMin, Vector2 anchorMax, Vector2 ownPivot)
    {
        // Parent pivot and child scale are uneven on purpose, so a result that ignored either one
        // would miss the expected point.
        var parent = Rect("parent", null, new(0.5f), new(0.5f), new(0.3f, 0.6f), new(400f, 200f));
        var child = Rect("child", parent.Transform, anchorMin, anchorMax, ownPivot, new(80f, 40f));
        child.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);

        var pos = new Vector2(15f, -5f);
        var anchor = new Vector2(1f, 0.25f);
        var pivot = new Vector2(0f, 1f);
        child.SetLocalPosition(pos, anchor, pivot);

        // Measured from the parent's pivot, the anchor lies at ((1 - 0.3) * 400, (0.25 - 0.6) *
        // 200) = (280, -70); with the offset of (15, -5) the child's pivot point belongs at (295,
        // -75).
        var expected = parent.GetPivotPosition(anchor) + new Vector3(pos, 0f);
        var actual = child.GetPivotPosition(pivot);
        // Compared with a tolerance, because the steps through scale and anchors leave small float
        // errors.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
    }

    [Fact]
    public void Without_a_rectangle_setting_a_local_position_does_nothing()
    {
        ((RectTransform?)null).SetLocalPosition(Vector2.One, Vector2.One, Vector2.One);
        // A rectangle under a plain transform has no parent area to measure the anchor in, so the
        // given position becomes the anchored position as it is.
        var free = Rect("free", new SceneObject("plain").Transform, new(0.5f), new(0.5f), new(0.5f), new(10f, 10f));
        free.SetLocalPosition(new Vector2(3f, 4f), Vector2.One, new Vector2(0.5f));
        Assert.Equal(new Vector2(3f, 4f), free.AnchoredPosition);
    }

    /// <summary>
    /// Width times height over 10000, rounded up: 101 x 100 is 1.01 and weighs 2, 512 x 512 is 26.2
    /// and weighs 27. An empty picture weighs 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(100, 100, 1)]
    [InlineData(101, 100, 2)]
    [InlineData(512, 512, 27)]
    [InlineData(1024, 1024, 105)]
    public void A_dropped_picture_weighs_its_pixels_times_a_ten_thousandth_rounded_up(int width, int height, int weight)
    {
        Assert.Equal(weight, RemoteSprite.WeightOf(width, height));
    }

    [Fact]
    public void Resetting_a_remote_sprite_aborts_and_announces_the_state_once()
    {
        var sprite = new TestSprite();
        var heard = new List<RemoteSpriteState>();
        sprite.onStateChanged += s => heard.Add(s.State);
        sprite.Load();
        sprite.Load();
        sprite.Reset();
        // The second Load sets the state it already has, so it is not announced again.
        Assert.Equal([RemoteSpriteState.Loading, RemoteSpriteState.ReadyToLoad], heard);
        Assert.Equal(1, sprite.Aborts);
        // The sprite never finished loading, so it has added nothing to the shared total.
        Assert.Equal(0, ResourceManager.Instance.totalWeight);
    }

    [Fact]
    public void A_rect_object_keeps_its_rectangle()
    {
        // The rectangle is added before the panel, so the panel has to take the one already there
        // instead of making another.
        var obj = new SceneObject("panel");
        var rect = obj.AddComponent<RectTransform>();
        var panel = obj.AddComponent<Panel>();
        Assert.Same(rect, panel.RectTransform);
    }

    private sealed class Panel : RectObject;

    /// <summary>
    /// Load stops at Loading and no picture ever arrives, so the test sees just the state changes
    /// and the number of aborts.
    /// </summary>
    private sealed class TestSprite : RemoteSprite
    {
        public int Aborts { get; private set; }

        public override void Load() => State = RemoteSpriteState.Loading;

        public override void Abort() => Aborts++;
    }
}

/// <summary>
/// Checks that the camera's orthographic size, which is half the visible height, comes from the
/// scaler's reference height: 1920 / 2 = 960.
/// </summary>
public sealed class CameraUIScalerTests : GameTestBase
{
    [Fact]
    public void The_interface_camera_shows_exactly_the_reference_height()
    {
        var ui = new SceneObject("UI");
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        var holder = new SceneObject("UICamera");
        // Kept inactive while the fitter is added and filled, so that it finds both cam and scaler
        // set when the object is activated at the end.
        holder.SetActive(false);
        var cam = holder.AddComponent<Quillmoor.Engine.Rendering.Camera>();
        cam.orthographic = true;
        var fitter = holder.AddComponent<Quillmoor.Main.Model.CameraUIScaler>();
        fitter.cam = cam;
        fitter.scaler = scaler;
        holder.SetActive(true);
        Assert.Equal(960f, cam.orthographicSize);
    }
}
