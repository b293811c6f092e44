using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Pans a 2D map by dragging one finger (the mouse on the desktop): the camera moves against the finger so the
/// map follows it, keeps gliding after release while the per-frame displacement decays linearly, and its view
/// stays inside the world rectangle of <see cref="Bounds"/>. Touches that begin on the UI layer do not pan;
/// two or more fingers give no pan input.
/// </summary>
public sealed class TouchMoveCamera : Component
{
    const float StopSquared = 1e-10f, SnapBelow = 0.01f;

    public BoxCollider2D? Bounds;
    /// <summary>Per axis, how much the per-frame displacement shrinks per second of glide.</summary>
    public Vector3 deceleration = new(1, 1, 0);
    public Vector3 minVec3, maxVec3;
    /// <summary>A guide rectangle for tools; it does not limit anything.</summary>
    public RectF extRect;
    public Vector2 beginP, endP;
    /// <summary>World displacement applied at the next frame (world units per frame).</summary>
    public Vector3 speed;
    public Camera2D? eyeCamera;
    public bool isUpdateTouch = true;
    public bool draging;

    protected override void OnStart() => Start();
    protected override void OnUpdate() => Update();

    public void Start()
    {
        if (EngineObject.IsNull(eyeCamera)) eyeCamera = Camera2D.main;
        if (!EngineObject.IsNull(Bounds)) TakeLimits(Bounds!);
        draging = false;
    }

    public void SetMoveRange(BoxCollider2D? box)
    {
        Bounds = box;
        if (!EngineObject.IsNull(box)) TakeLimits(box!);
    }

    public void SetEyeCamera(Camera2D? cam) => eyeCamera = cam;

    public void SetExtRect(RectF rect) => extRect = rect;

    /// <summary>True when a UI raycast at the point hits at least one object on the UI layer.</summary>
    public bool IsPointerOverInteractiveObject(Vector2 touchPos)
    {
        var es = EventSystem.current;
        if (es == null || es.IsDestroyed) return false;
        foreach (var hit in es.RaycastAll(touchPos.X, touchPos.Y))
            if (hit.sceneObject.layer == Layers.UI) return true;
        return false;
    }

    public bool IsPointerOverInteractiveObject(Vector3 touchPos) => IsPointerOverInteractiveObject(new Vector2(touchPos.X, touchPos.Y));

    /// <summary>Moves the camera back inside the limits at once (after the limits or the view size changed).</summary>
    public void Refresh()
    {
        speed = new Vector3(0.0001f, 0, 0);
        Update();
    }

    public void Update()
    {
        TrackTouches();
        if (speed.LengthSquared() < StopSquared) return;
        var cam = eyeCamera;
        if (EngineObject.IsNull(cam)) return;

        var pos = cam!.Transform.position;
        float x = pos.X - speed.X, y = pos.Y - speed.Y;
        if (!EngineObject.IsNull(Bounds))
        {
            float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
            x = ClampLowFirst(x, minVec3.X + halfW, maxVec3.X - halfW);
            y = ClampLowFirst(y, minVec3.Y + halfH, maxVec3.Y - halfH);
        }
        cam.Transform.position = new Vector3(x, y, pos.Z);

        float dt = EngineTime.deltaTime;
        speed.X = Slow(speed.X, deceleration.X * dt);
        speed.Y = Slow(speed.Y, deceleration.Y * dt);
        beginP = endP;
        if (speed.X == 0 && speed.Y == 0) speed = Vector3.Zero;
    }

    void TrackTouches()
    {
        int count = Input.touchCount;
        if (count == 0) return;
        if (!isUpdateTouch)
            for (int i = 0; i < count; i++)
            {
                var phase = Input.GetTouch(i).phase;
                if (phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled) { isUpdateTouch = true; break; }
            }
        if (count != 1) return;

        var touch = Input.GetTouch(0);
        if (isUpdateTouch)
        {
            if (touch.phase == TouchPhase.Began) Begin(touch.position);
            else if (draging) beginP = endP = touch.position; // the finger left after others lifted: no jump
            isUpdateTouch = false;
        }
        else if (touch.phase == TouchPhase.Moved) Move(touch.position);
    }

    void Begin(Vector2 p)
    {
        if (IsPointerOverInteractiveObject(p))
        {
            draging = false;
            return;
        }
        beginP = p;
        speed = Vector3.Zero;
        draging = true;
    }

    void Move(Vector2 p)
    {
        if (!draging) return;
        var cam = eyeCamera;
        if (EngineObject.IsNull(cam)) return;
        endP = p;
        speed = cam!.ScreenToWorld(endP) - cam.ScreenToWorld(beginP);
    }

    void TakeLimits(BoxCollider2D box)
    {
        var (min, max) = box.Bounds;
        minVec3 = new Vector3(min, 0);
        maxVec3 = new Vector3(max, 0);
    }

    static float ClampLowFirst(float v, float low, float high) => v < low ? low : v > high ? high : v;

    static float Slow(float v, float by)
    {
        if (MathF.Abs(v) < SnapBelow) return 0;
        float next = v > 0 ? v - by : v + by;
        return MathF.Sign(next) != MathF.Sign(v) ? 0 : next;
    }
}
