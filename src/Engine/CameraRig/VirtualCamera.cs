using Engine.Rendering;

namespace Engine.CameraRig;

/// <summary>
/// A camera placement driven by a body (a <see cref="TrackedDolly"/> on the same object). Each late frame, after
/// scripts and tweens moved the body, the virtual camera puts its output camera at the body's point (x and y; the
/// camera keeps its z), so the frame is drawn from the new place. Keep the track off the camera's own object and
/// its children, or the track would move with the camera.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>The camera moved when this object has none of its own; null means the main camera.</summary>
    public Camera2D? Output { get; set; }

    public TrackedDolly? Body => GetComponent<TrackedDolly>();

    /// <summary>The camera this one drives: its own object's, else <see cref="Output"/>, else the main camera.</summary>
    public Camera2D? Camera
    {
        get
        {
            if (GetComponent<Camera2D>() is Camera2D own) return own;
            if (Output is Camera2D o && !o.IsDestroyed) return o;
            var main = Camera2D.main;
            return main != null && !main.IsDestroyed ? main : null;
        }
    }

    protected internal override void OnLateUpdate() => Place();

    /// <summary>Moves the driven camera to the body's point now.</summary>
    public void Place()
    {
        var body = Body;
        var cam = Camera;
        if (body == null || !body.isActiveAndEnabled || cam == null) return;
        var at = body.CameraPosition;
        cam.Transform.position = new System.Numerics.Vector3(at.X, at.Y, cam.Transform.position.Z);
    }
}
