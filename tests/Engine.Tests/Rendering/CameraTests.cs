/*
 * Checks cameras from two sides: the conversions between screen, viewport and world points, and
 * the choice and order of cameras when a frame is drawn. MakeCamera builds an orthographic camera
 * on its own game object, and Near compares points by distance to absorb rounding. The drawing
 * tests run RenderPipeline against a recording context and read back what was drawn first, with
 * which texture and colour.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.Tests.Rendering;

public class CameraTests : EngineTestBase
{
    /// <summary>
    /// Runs before each test. The aspect of 540 / 960 = 0.5625 turns a half height of 5 into the
    /// half width of 2.8125 expected below.
    /// </summary>
    public CameraTests() => Screen.SetSize(540, 960);

    private static Camera MakeCamera(Vector3 pos, float size = 5f, string tag = "Untagged")
    {
        var go = new GameObject("Cam") { tag = tag };
        go.transform.position = pos;
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // Screen corners and centre of a 540 x 960 game area, camera at (1, 2, -10) with half height 5 (half width 2.8125).
    [InlineData(0f, 0f, 10f, 1f - 2.8125f, -3f, 0f)]
    [InlineData(540f, 960f, 10f, 1f + 2.8125f, 7f, 0f)]
    [InlineData(270f, 480f, 10f, 1f, 2f, 0f)]
    [InlineData(270f, 0f, 4f, 1f, -3f, -6f)]
    public void Screen_points_map_to_the_world_with_a_bottom_left_origin(float sx, float sy, float sz, float wx, float wy, float wz)
    {
        var cam = MakeCamera(new Vector3(1, 2, -10));
        // Screen z is the distance in front of the camera: 4 from a camera at z -10 gives world z
        // -6.
        Near(new Vector3(wx, wy, wz), cam.ScreenToWorldPoint(new Vector3(sx, sy, sz)));
        // One world unit is 960 / 10 = 96 pixels here, so the tolerance in pixels is about a
        // hundred times the one in world units.
        Near(new Vector3(sx, sy, sz), cam.WorldToScreenPoint(new Vector3(wx, wy, wz)), 1e-2f);
    }

    [Fact]
    public void Conversions_round_trip_under_rotation_and_a_partial_viewport_and_agree_with_the_projection()
    {
        var cam = MakeCamera(new Vector3(-3, 4, -10), 7f);
        cam.transform.localAngleZ = 30f;
        // The view covers pixels 135 to 405 across and 480 to 960 up, so a conversion that ignored
        // the viewport's offset or size would miss.
        cam.rect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        var world = new Vector3(-1.5f, 6.25f, 0);
        var screen = cam.WorldToScreenPoint(world);
        Near(world, cam.ScreenToWorldPoint(screen), 1e-3f);
        Assert.Equal(10f, screen.Z, 3);

        // The matrix the host draws with puts the point at the same place of the game area.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.viewProjectionMatrix);
        // Clip coordinates run from -1 to 1 over the whole screen, not over the camera's
        // rectangle, so the matrix must already include the viewport. The last argument is the
        // number of decimals compared.
        Assert.Equal(screen.X, (clip.X / clip.W + 1) * 0.5f * Screen.width, 1);
        Assert.Equal(screen.Y, (clip.Y / clip.W + 1) * 0.5f * Screen.height, 1);
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_MainCamera()
    {
        var other = MakeCamera(Vector3.Zero);
        Assert.Null(Camera.main);
        var main = MakeCamera(Vector3.Zero, tag: Camera.MainCameraTag);
        Assert.Same(main, Camera.main);
        // Disabling the component and deactivating its object are tried separately, because either
        // one alone must take the camera out of main.
        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Same(other, Camera.allCameras[0]);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_only_their_layers()
    {
        var back = MakeCamera(new Vector3(0, 0, -10));
        var front = MakeCamera(new Vector3(100, 0, -10));
        front.depth = -1; // now drawn first
        // The mask has one bit for each layer, so this camera sees layer 5 and nothing else.
        front.cullingMask = 1 << 5;
        var ui = new GameObject("UiThing") { layer = 5 };
        ui.transform.position = new Vector3(100, 0, 0);
        ui.AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(new Texture2D(10, 10));
        var worldThing = new GameObject("WorldThing");
        worldThing.AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(new Texture2D(10, 10));

        Assert.Same(front, Camera.allCameras[0]);
        Assert.Equal(new[] { ui.GetComponent<Renderer>() }, WorldRenderPass.Instance.DrawOrder(front));
        Assert.Equal(new[] { worldThing.GetComponent<Renderer>() }, WorldRenderPass.Instance.DrawOrder(back));

        var ctx = new RecordingDrawContext();
        RenderPipeline.Render(ctx);
        Assert.Equal(2, ctx.Passes);
        Assert.Equal(2, ctx.Count);
        // The UI thing stands at x = 100 and the other was never moved there, so the first vertex
        // tells which camera drew first.
        Assert.InRange(ctx.FirstPositions[0].X, 99f, 101f); // the UI thing, seen by the first camera
    }

    [Fact]
    public void A_solid_colour_camera_fills_its_view_before_its_renderers()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(1, 0, 0, 1);
        new GameObject("S").AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(new Texture2D(4, 4));
        var ctx = new RecordingDrawContext();
        RenderPipeline.Render(ctx);
        Assert.Equal(2, ctx.Count);
        // The background is drawn as an ordinary quad, the white texture tinted with the
        // background colour. It accounts for the first of the two draws, the sprite for the
        // second.
        Assert.Same(Texture2D.White, ctx.Textures[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), ctx.Colors[0]);
        // The fill starts at the view's bottom-left corner, which is viewport point (0, 0).
        Near(cam.ViewportToWorldPoint(Vector3.Zero), ctx.FirstPositions[0]);
    }
}
