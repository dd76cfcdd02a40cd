// Perspective camera. View and projection are computed here, left-handed like the scene, and the
// renderer loads exactly these matrices, so picking and drawing always agree.
using System.Numerics;

namespace Engine;

public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 100f;
    public Color ClearColor { get; set; } = Color.Black;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var eye = Node.Position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + Node.Forward, Node.Up);
        }
    }

    /// <summary>GL-style left-handed perspective: depth maps to -1..+1.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float n = Near, fa = Far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2 * fa * n / (fa - n), 0);
    }

    Matrix4x4 ViewProjection(out float w, out float h)
    {
        w = Scene.Display.Width;
        h = Scene.Display.Height;
        return ViewMatrix * ProjectionMatrix(w / MathF.Max(h, 1));
    }

    /// <summary>World point to screen pixels with the origin at the bottom left; z is the view depth.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = ViewProjection(out var w, out var h);
        var clip = Vector4.Transform(new Vector4(world, 1), vp);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) / 2 * w, (ndc.Y + 1) / 2 * h, clip.W);
    }

    /// <summary>Ray from the near plane through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var vp = ViewProjection(out var w, out var h);
        Matrix4x4.Invert(vp, out var inv);
        float x = screen.X / w * 2 - 1, y = screen.Y / h * 2 - 1;
        var a = Vector4.Transform(new Vector4(x, y, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(x, y, 1, 1), inv);
        var near = new Vector3(a.X, a.Y, a.Z) / a.W;
        var far = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(near, Vector3.Normalize(far - near));
    }
}
