using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging. Pressing on the slider
/// moves the value to the pointer and the handle follows the pointer while it is held; every change of the
/// value calls the <see cref="OnValueChanged"/> listeners with the new value. The handle's anchors (and the
/// fill's upper anchor) are set to the normalised value along <see cref="Direction"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    [SceneField] private float minValue;
    [SceneField] private float maxValue = 1f;
    [SceneField] private bool wholeNumbers;
    [SceneField] private float value;

    /// <summary>Listeners of value changes, called with the new value. Not part of the saved state.</summary>
    public InterfaceEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Set(value, notify: false);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FollowPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData);
    }

    private void Set(float input, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float clamped = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (wholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == value)
        {
            UpdateVisuals();
            return;
        }
        value = clamped;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(clamped);
    }

    /// <summary>Moves the value to where the pointer is along the handle's track (or the fill's, or this rectangle).</summary>
    private void FollowPointer(PointerEventData eventData)
    {
        var track = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? RectTransform;
        if (track is null) return;
        var camera = eventData.PressEventCamera;
        if (!InterfaceGeometry.ScreenPointToLocal(track, eventData.Position, camera, out var local)) return;
        var rect = track.Rect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float along = horizontal
            ? (rect.Width > 0 ? (local.X - rect.XMin) / rect.Width : 0f)
            : (rect.Height > 0 ? (local.Y - rect.YMin) / rect.Height : 0f);
        along = Math.Clamp(along, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) along = 1f - along;
        NormalizedValue = along;
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverse) SetAxis(ref min, axis, 1f - t);
            else SetAxis(ref max, axis, t);
            FillRect.SetLayout(min, max, FillRect.SizeDelta, FillRect.Pivot);
        }
        if (HandleRect.IsAlive())
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            float at = reverse ? 1f - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.SetLayout(min, max, HandleRect.SizeDelta, HandleRect.Pivot);
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
