using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Turns a finger moving along an arc into a value 0..1: a handle sits on a circle around the element's centre
/// and, while the pointer is over the element and pressed outside the inner radius, follows the pointer's
/// angle (smoothed: each frame halfway) between <see cref="firstAngle"/> and <see cref="secondAngle"/>. A
/// radial progress image and an ordinary slider may follow the value.
/// </summary>
public sealed class ArcSlider : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Image? handleButton;
    public Slider? slider;
    public Image? progressBar;
    /// <summary>Before start a margin; from start the inner radius (circle radius − margin) below which touches are ignored.</summary>
    public float ignoreInTouchRadiusHandleOffset = 10;
    public float firstAngle = 30;
    public float secondAngle = 150;

    public float m_Value;
    public float circleRadius;
    public RectTransform? handleButtonTf;
    public Vector2 handleButtonLocation;
    public bool isPointerDown;
    public float tempAngle = 30;

    Routine? _tracking;

    public float value { get => m_Value; set => SetValue(value); }

    protected override void OnStart()
    {
        handleButtonTf = handleButton?.Transform as RectTransform;
        if (handleButtonTf == null) return;
        handleButtonLocation = handleButtonTf.anchoredPosition;
        circleRadius = handleButtonLocation.Length();
        ignoreInTouchRadiusHandleOffset = circleRadius - ignoreInTouchRadiusHandleOffset;
    }

    public void Start() => OnStart();

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.R)) ReSet(); // a developer shortcut where a keyboard exists
    }

    public void Update() => OnUpdate();

    public void SetValue(float v)
    {
        if (v == m_Value) return;
        m_Value = v;
        float a = firstAngle + (secondAngle - firstAngle) * v;
        float r = a / -57.29578f + 141.37167f;
        if (handleButtonTf != null) handleButtonTf.anchoredPosition = new Vector2(circleRadius * MathF.Cos(r), circleRadius * MathF.Sin(r));
        if (progressBar != null) progressBar.fillAmount = a / 360f;
        if (slider != null) slider.value = slider.maxValue * v;
    }

    /// <summary>Puts the handle back where it started; the value stays.</summary>
    public void ReSet()
    {
        if (handleButtonTf != null) handleButtonTf.anchoredPosition = handleButtonLocation;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        StopTracking();
        if (isActiveAndEnabled) _tracking = StartRoutine(Track());
    }

    public void OnPointerExit(PointerEventData eventData) => StopTracking();
    public void OnPointerDown(PointerEventData eventData) => isPointerDown = true;
    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    void StopTracking()
    {
        if (_tracking != null) StopRoutine(_tracking);
        _tracking = null;
    }

    IEnumerator Track()
    {
        var raycaster = SceneObject.GetComponentInParent<GraphicRaycaster>();
        if (raycaster == null || EventSystem.current == null) yield break;
        var rt = Transform as RectTransform;
        if (rt == null) yield break;
        while (true)
        {
            if (isPointerDown) Follow(rt.ScreenToLocalPoint(Input.mousePosition));
            yield return null;
        }
    }

    /// <summary>One tracking step for a pointer at <paramref name="local"/> (units from the element's pivot, y up).</summary>
    internal void Follow(Vector2 local)
    {
        var p = new Vector2(-local.X, local.Y);
        if (p.Length() <= ignoreInTouchRadiusHandleOffset) return;
        float d = MathF.Atan2(p.Y, p.X) * 57.29578f;
        if (d < 0) d += 360;
        d = MathF.Max(d, firstAngle);
        d = MathF.Min(d, secondAngle);
        d = (tempAngle + d) / 2;
        tempAngle = d;
        SetValue((d - firstAngle) / (secondAngle - firstAngle));
    }

    protected override void OnDisable()
    {
        _tracking = null;
        isPointerDown = false;
    }
}
