/*
 * Checks what a canvas puts into its draw list, when it rebuilds that list, and whether rays meet
 * the same shapes that are drawn. The tests build a tree of RectNodes, hand it to a UiScene or to
 * the host's scene, and run frames after a change. They then read versions, batches, vertices and
 * clips from the DrawList, or aim a pointer at the nodes. The version numbers matter because they
 * tell a rebuild from a frame that reused the list.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Engine.Ui.Layout;

namespace Calderun.Engine.Tests.Ui;

public class CanvasTests
{
    [Fact]
    public void A_still_panel_is_one_batch_and_neither_allocates_nor_rebuilds()
    {
        var list = new Column("List", Place.TopBand(0)) { new SizeFitter() };
        for (var i = 0; i < 20; i++)
        {
            list.Add(new Row("Row") { new Image(), new Button(), new RectNode("Text") { new TextLabel($"Story 故事 {i}") } });
        }

        using var scene = new UiScene(new RectNode("Viewport") { new RectMask(), new ScrollView(list), list });
        var pointer = new Pointer(scene.Host);
        var ray = new Ray(Vector3.Zero, scene.Panel.Position);
        // The first five frames do the building and any first-time allocation, so that the next
        // five can be measured as a panel at rest.
        RunFrames();
        var before = (scene.Panel.Version, scene.Canvas.DrawList.Version, GC.GetAllocatedBytesForCurrentThread());

        RunFrames();

        // The byte count is the last item of the tuple and is taken before Assert.Equal runs, so
        // what the assertion allocates is not counted. The counter covers this thread only.
        Assert.Equal(before, (scene.Panel.Version, scene.Canvas.DrawList.Version, GC.GetAllocatedBytesForCurrentThread()));
        Assert.NotNull(pointer.Hit);
        Assert.Equal(1, scene.Canvas.DrawList.Batches.Length);

        void RunFrames()
        {
            for (var i = 0; i < 5; i++)
            {
                // Moves the whole panel by a little in each frame, which must change neither
                // version: a move of the panel is not a change of its content.
                scene.Panel.LocalPosition += new Vector3(0, 0, 0.001f);
                pointer.Update(ray, pressed: false);
                scene.Host.RunFrame();
                scene.Host.Ui.GetDrawOrder(Vector3.Zero);
            }
        }
    }

    [Fact]
    public void Every_kind_of_change_reaches_the_draw_list_in_the_same_frame()
    {
        var (label, image, group) = (new TextLabel("a"), new Image(), new CanvasGroup());
        var box = new RectNode("Box", Place.Size(100, 100)) { group, image };
        using var scene = new UiScene(box, new RectNode("Text") { label });
        // The order matters, as the changes build on each other: the image can be enabled again
        // only after it was disabled, and the last two leave nothing to draw.
        Action[] changes =
        [
            () => label.Text = "b",
            () => label.Bold = true,
            () => label.Node.Add(new Shadow()),
            () => image.Color = Color.Black,
            () => box.Width = 50,
            () => box.LocalRotation = Quaternion.Euler(0, 9, 0),
            () => group.Alpha = 0.5f,
            () => box.SetAsLastSibling(),
            () => image.Enabled = false,
            () => image.Enabled = true,
            () => box.SetActive(false),
            () => label.Node.Destroy(),
        ];

        Assert.All(changes, change =>
        {
            // The version must rise by exactly one, so a change that is missed fails as well as
            // one that causes two rebuilds in a frame.
            var version = scene.Canvas.DrawList.Version;
            change();
            scene.Host.Step();
            Assert.Equal(version + 1, scene.Canvas.DrawList.Version);
        });
        Assert.True(scene.Canvas.DrawList.Vertices.IsEmpty);
        // The first build, the new text and the bold weight make three. The shadow and the changes
        // to the box must not build the label again.
        Assert.Equal(3, label.BuildCount);
    }

    [Fact]
    public void A_shadow_and_an_outline_draw_silhouettes_behind_the_graphic_in_their_places()
    {
        var face = new RectNode("Face", Place.Size(10, 10)) { new Image(Color.White) };
        face.Add(new Shadow { Color = Color.Black.WithAlpha(0.8f), Distance = new Vector2(1, -2) });
        face.Add(new Outline { Color = Color.Black.WithAlpha(0.6f), Distance = new Vector2(0.85f, -0.85f) });
        using var scene = new UiScene(face);

        var vertices = scene.Canvas.DrawList.Vertices.ToArray();
        // The list holds six copies of the face: one for the shadow, four for the outline and the
        // face itself, last because it lies in front. The first corner of the face is the fourth
        // vertex from the end, and the positions are measured from it.
        var copies = vertices.Chunk(vertices.Length / 6).Select(copy => (copy[0].Position - vertices[^4].Position, copy[0].Color)).ToArray();
        Vector2[] places = [new(1, -2), new(0.85f, -0.85f), new(0.85f, 0.85f), new(-0.85f, -0.85f), new(-0.85f, 0.85f), Vector2.Zero];

        Assert.All(places.Zip(copies), pair => Assert.True(Vector2.Distance(pair.First, pair.Second.Item1.XY) < 1e-3f, $"{pair}"));
        // Alpha 0.8 of 255 is 204 and 0.6 is 153. Comparing whole sequences also checks that there
        // are six copies, which Zip above would not notice.
        Assert.Equal(
            [new(0, 0, 0, 204), new(0, 0, 0, 153), new(0, 0, 0, 153), new(0, 0, 0, 153), new(0, 0, 0, 153), new Color32(255, 255, 255)],
            copies.Select(copy => copy.Color));
    }

    [Fact]
    public void A_nested_canvas_follows_the_groups_masks_and_order_above_it()
    {
        var (inner, group) = (new Canvas(), new CanvasGroup());
        var innerNode = new RectNode("Inner", Place.Center(30, 0, 500, 500)) { inner, new CanvasGroup { Alpha = 0.5f }, new Image() };
        using var scene = new UiScene(new RectNode("Window", Place.Size(100, 100)) { group, new RectMask(), innerNode });

        (group.Alpha, scene.Canvas.SortingOrder) = (0.4f, 5);
        scene.Host.Step();

        // The outer alpha of 0.4 times the inner 0.5 is 0.2, and 0.2 of 255 is 51.
        Assert.Equal(51, inner.DrawList.Vertices[0].Color.A);
        // The clip is the window's but is applied to the inner canvas's own coordinates. Its
        // centre lies 30 to the right of the window's, so x needs an offset of 30.
        Assert.Equal(30, inner.DrawList.Batches[0].Clip!.Value.RowX.W);
        Assert.Equal([scene.Canvas, inner], scene.Host.Ui.GetDrawOrder(Vector3.Zero).ToArray());
        scene.Canvas.Enabled = false;
        Assert.True(scene.Host.Ui.GetDrawOrder(Vector3.Zero).IsEmpty);
    }

    [Fact]
    public void Masks_on_a_turned_panel_combine_and_clip_drawing_and_rays_alike()
    {
        // The disc covers 30 to 130 across the window, whose right edge is at 100. Seen from the
        // disc's centre, -50 to 20 stays visible, a width of 70. "Outside" begins at 275 and must
        // add no batch.
        var disc = new RectNode("Disc", Place.Center(80, 0, 100, 100)) { new RoundMask(), new RectNode("Face") { new Image() } };
        var window = new RectNode("Window", Place.Center(50, 20, 200, 200))
        {
            new RectMask(),
            disc,
            new RectNode("Outside", Place.Center(300, 0, 50, 50)) { new Image() },
        };
        window.LocalRotation = Quaternion.Euler(0, 30, 20);
        using var scene = new UiScene(window);

        var clip = Assert.Single(scene.Canvas.DrawList.Batches.ToArray()).Clip!.Value;
        var corner = new Vector4(scene.Canvas.DrawList.Vertices[0].Position, 1);
        UiScene.AssertNear(new Rect(-50, -50, 70, 100), clip.Bounds);
        UiScene.AssertNear(clip.Round, new Rect(Vector4.Dot(clip.RowX, corner), Vector4.Dot(clip.RowY, corner), 100, 100));
        Assert.Equal(50, clip.Radius);
        Assert.Equal("Face", scene.Pointer.AimAt(disc, right: -45).Hit?.Node.Name);
        // 45 left and 45 up lies within the disc's square but about 64 from its centre, beyond the
        // radius of 50. The next point, 25 to the right, is inside the circle but past the
        // window's edge at 20.
        Assert.Null(scene.Pointer.AimAt(disc, right: -45, up: 45).Hit);
        Assert.Null(scene.Pointer.AimAt(disc, right: 25).Hit);
    }

    /// <summary>
    /// The screen is 360 by 800. Matching the width of 720 gives a scale of 0.5 and so 720 by 1600.
    /// Matching the height of 1280 gives 0.625 and so 576 by 1280.
    /// </summary>
    [Theory]
    [InlineData(0, 720, 1600)]
    [InlineData(1, 576, 1280)]
    public void A_screen_canvas_scales_from_its_reference_and_is_hit_in_pixels(float matchHeight, float width, float height)
    {
        using var scene = new UiScene();
        var canvas = Canvas.ForScreen(720, 1280);
        var tab = new RectNode("Tab", Place.Anchors(0.5f, 0, 1, 0.1f)) { new Image() };
        scene.Host.Scene.Add(new RectNode("Phone") { canvas, new GraphicRaycaster(), tab });

        canvas.MatchHeight = matchHeight;
        scene.Host.Screen.Resize(360, 800);
        scene.Host.Step();

        Assert.Equal(new Vector2(width, height), canvas.RectNode.Size);
        // The tab takes the right half and the lowest tenth, which is x from 180 and y up to 80 in
        // pixels counted from the bottom, whatever the scale. The two points lie one pixel either
        // side of its top edge.
        Assert.Same(tab, scene.Host.Ui.RaycastScreen(new Vector2(181, 79))?.Node);
        Assert.Null(scene.Host.Ui.RaycastScreen(new Vector2(181, 81)));
    }
}
