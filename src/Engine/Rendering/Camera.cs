using System.Numerics;

namespace Funfair.Engine;

/// <summary>A perspective camera. It looks along its transform's forward (-Z).</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.05f;
    public float FarClip = 400f;
    public float Depth;
    public Color BackgroundColor = new(0.53f, 0.78f, 0.96f);

    /// <summary>The enabled camera of highest depth.</summary>
    public static Camera? Main => RenderWorld.ViewCamera;

    protected internal override void OnEnable() => World.Render.Cameras.Add(this);
    protected internal override void OnDisable() => World.Render.Cameras.Remove(this);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(MathX.Rad(FieldOfView), aspect, NearClip, FarClip);

    /// <summary>A ray from the camera through a window pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Screen.Width, h = Screen.Height;
        var ndcX = screen.X / w * 2f - 1f;
        var ndcY = 1f - screen.Y / h * 2f;
        var tan = MathF.Tan(MathX.Rad(FieldOfView) / 2f);
        var dirLocal = new Vector3(ndcX * tan * (w / h), ndcY * tan, -1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(dirLocal));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Window pixel of a world point; Z is the distance along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var depth = -local.Z;
        if (Math.Abs(depth) < 1e-6f) depth = 1e-6f;
        var tan = MathF.Tan(MathX.Rad(FieldOfView) / 2f);
        float w = Screen.Width, h = Screen.Height;
        var ndcX = local.X / (depth * tan * (w / h));
        var ndcY = local.Y / (depth * tan);
        return new Vector3((ndcX + 1f) / 2f * w, (1f - ndcY) / 2f * h, depth);
    }
}
