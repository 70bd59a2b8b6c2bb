/*
 * Checks how Camera maps between world space and pixels, for perspective and orthographic views,
 * with overridden matrices and with a target texture. Each test creates a headless host, then a
 * camera, and compares projected points with values worked out by hand. The expected numbers
 * assume a view of 1280 by 720 pixels, with y growing upwards and z holding the depth along the
 * forward axis.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The camera is off the origin and turned about all three axes, so a swapped axis or a wrong
    /// sign cannot cancel out. The size of 4 is half the view height, and 50 is the full vertical
    /// angle in degrees.
    /// </summary>
    static Camera MakeCamera(bool orthographic)
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = new Vector3(3, 2, -8);
        o.Transform.Rotation = Rot.Euler(15, 25, 5);
        var cam = o.Add<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4;
        cam.FieldOfView = 50;
        return cam;
    }

    /// <summary>
    /// Each row is orthographic, x, y, depth. Depths must not be less than the near clip distance,
    /// since the test expects the point to lie ahead of a ray that starts on the near plane.
    /// </summary>
    public static TheoryData<bool, float, float, float> ScreenPoints => new()
    {
        { false, 640, 360, 5 },
        { false, 0, 0, 1 },
        { false, 1280, 720, 40 },
        { false, 100, 650, 0.5f },
        { true, 640, 360, 5 },
        { true, 0, 720, 12 },
        { true, 1100, 20, 0.4f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_to_world_and_back_round_trips(bool ortho, float x, float y, float depth)
    {
        using var host = Host.Headless();
        var cam = MakeCamera(ortho);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 0.02f);
        Assert.Equal(y, back.Y, 0.02f);
        Assert.Equal(depth, back.Z, 1e-3f);
        // The ray through the pixel passes through that point.
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var toPoint = world - ray.Origin;
        // For two unit vectors the length of the cross product is the sine of the angle between
        // them. It is also near zero for opposite directions, which is why the dot product is
        // checked next.
        Assert.True(Vector3.Cross(Vec.Normalize(toPoint), ray.Direction).Length() < 1e-3f, "point lies on the ray");
        Assert.True(Vector3.Dot(toPoint, ray.Direction) >= -1e-3f, "point lies ahead of the ray origin");
        Assert.Equal(cam.NearClip, cam.WorldToScreenPoint(ray.Origin).Z, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_centre_looks_along_forward_and_right_is_plus_x_on_screen(bool ortho)
    {
        using var host = Host.Headless();
        var cam = MakeCamera(ortho);
        var t = cam.Transform;
        var centre = cam.WorldToScreenPoint(t.Position + t.Forward * 10);
        Assert.Equal(640, centre.X, 0.01f);
        Assert.Equal(360, centre.Y, 0.01f);
        Assert.Equal(10, centre.Z, 1e-4f);
        var right = cam.WorldToScreenPoint(t.Position + t.Forward * 10 + t.Right);
        var up = cam.WorldToScreenPoint(t.Position + t.Forward * 10 + t.Up);
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 0.01f);
        Assert.True(up.Y > 360 && MathF.Abs(up.X - 640) < 0.01f);
        // Depth is signed, so callers can tell a point behind the camera from one in front.
        Assert.True(cam.WorldToScreenPoint(t.Position - t.Forward * 3).Z < 0, "behind the camera has negative depth");
    }

    [Fact]
    public void Perspective_matches_the_field_of_view_and_orthographic_the_size()
    {
        using var host = Host.Headless();
        var persp = MakeCamera(false);
        var t = persp.Transform;
        // The top edge of the view at depth d lies d * tan(fov / 2) above the axis.
        float d = 7, half = d * MathF.Tan(25 * MathF.PI / 180);
        // With d = 7 and half of the 50 degree angle, half is about 3.26, which must land on the
        // top pixel edge.
        Assert.Equal(720, persp.WorldToScreenPoint(t.Position + t.Forward * d + t.Up * half).Y, 0.05f);
        var ortho = MakeCamera(true);
        // The same offset of 4 reaches the top edge at depth 30, as orthographic size does not
        // depend on depth.
        Assert.Equal(720, ortho.WorldToScreenPoint(t.Position + t.Forward * 30 + t.Up * 4).Y, 0.05f);
        // Half the width is 4 * 1280 / 720, about 7.11. The product starts from a vector, so no
        // integer division takes place.
        Assert.Equal(1280, ortho.WorldToScreenPoint(t.Position + t.Forward * 2 + t.Right * 4 * 1280 / 720f).X, 0.05f);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_perspective_rays_spread()
    {
        using var host = Host.Headless();
        var ortho = MakeCamera(true);
        var a = ortho.ScreenPointToRay(new Vector2(10, 10));
        var b = ortho.ScreenPointToRay(new Vector2(1200, 700));
        Assert.True(Vector3.Distance(a.Direction, b.Direction) < 1e-4f);
        Assert.True(Vector3.Distance(a.Direction, ortho.Transform.Forward) < 1e-4f);
        var persp = MakeCamera(false);
        var c = persp.ScreenPointToRay(new Vector2(10, 10));
        var e = persp.ScreenPointToRay(new Vector2(1200, 700));
        // Perspective origins lie close together on the near plane while their directions differ
        // clearly.
        Assert.True(Vector3.Distance(c.Origin, e.Origin) < 1f && Vector3.Distance(c.Direction, e.Direction) > 0.3f);
    }

    [Fact]
    public void Overridden_projection_mirrors_the_image_until_reset()
    {
        using var host = Host.Headless();
        var cam = MakeCamera(false);
        var t = cam.Transform;
        // Two units to the right, because a point on the axis would look the same when mirrored.
        var p = t.Position + t.Forward * 10 + t.Right * 2;
        float x = cam.WorldToScreenPoint(p).X;
        // System.Numerics multiplies row vectors from the left, so the scale flips x in view space
        // before the projection applies. The point moves from about x = 794 to about 486.
        cam.Projection = Matrix4x4.CreateScale(-1, 1, 1) * cam.Projection;
        Assert.Equal(1280 - x, cam.WorldToScreenPoint(p).X, 0.01f);
        cam.ResetProjection();
        Assert.Equal(x, cam.WorldToScreenPoint(p).X, 0.01f);
    }

    [Fact]
    public void Overridden_view_replaces_the_transform_until_reset()
    {
        using var host = Host.Headless();
        var cam = MakeCamera(false);
        cam.WorldToCamera = Matrix4x4.Identity; // a camera at the origin looking along +z
        Assert.Equal(new Vector3(640, 360, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)));
        cam.ResetWorldToCamera();
        // The real camera pose gives this world point another depth, so getting 5 again would mean
        // the override is still active.
        Assert.NotEqual(5, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).Z, 1e-3f);
    }

    [Fact]
    public void Target_texture_sets_the_pixel_size()
    {
        using var host = Host.Headless();
        var cam = MakeCamera(false);
        // Assigned after the camera was made, so the pixel size must follow the target: the centre
        // becomes (128, 64) instead of (640, 360).
        cam.TargetTexture = new RenderTarget(256, 128);
        var t = cam.Transform;
        var s = cam.WorldToScreenPoint(t.Position + t.Forward * 4);
        Assert.Equal(128f, s.X, 1e-3f);
        Assert.Equal(64f, s.Y, 1e-3f);
    }
}
