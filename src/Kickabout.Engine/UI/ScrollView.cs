using System.Numerics;

namespace Kickabout.Engine.UI;

/// <summary>
/// Shows a part of a content rectangle that is larger than its own (the viewport, the object this component is
/// on, which would usually also carry a <see cref="RectMask"/>) and slides the content by a scroll bar's value: 0
/// shows the content's start, 1 its end. The bar's direction picks the axis. The content's anchored position is
/// owned by this component while it is active. Content and viewport are expected to share one UI scale (no
/// <see cref="Transform.LocalScale"/> between them), so a canvas unit of overflow is a unit of anchored position.
/// </summary>
public sealed class ScrollView : Component
{
    private Scrollbar? _bar;

    public RectTransform? Content { get; set; }

    /// <summary>The bar whose value places the content; changing it rebinds while active.</summary>
    public Scrollbar? Scrollbar
    {
        get => _bar;
        set
        {
            if (ReferenceEquals(_bar, value)) return;
            Unbind();
            _bar = value;
            if (IsActiveAndEnabled) Bind();
        }
    }

    /// <summary>Where the content starts (the anchored position it has at value 0); taken from it when first shown.</summary>
    public Vector2? Origin { get; set; }

    /// <summary>How far the content reaches past the viewport along the bar's axis, in canvas units (0 when it fits).</summary>
    public float Overflow
    {
        get
        {
            if (Content is null || _bar is null) return 0f;
            var view = UiLayout.ScreenRectOf(Object, Runtime.Screen);
            var content = UiLayout.ScreenRectOf(Content.Object, Runtime.Screen);
            var canvas = UiLayout.CanvasOf(Object);
            var scale = canvas is null ? 1f : UiLayout.CanvasScale(canvas, Runtime.Screen);
            if (!(scale > 0)) return 0f;
            var extra = _bar.IsVertical ? content.Height - view.Height : content.Width - view.Width;
            return MathF.Max(0f, extra / scale);
        }
    }

    /// <summary>Moves the content to where the bar's value says.</summary>
    public void Apply()
    {
        if (Content is null || _bar is null) return;
        var origin = Origin ??= Content.AnchoredPosition;
        var shift = _bar.Value * Overflow;
        // Left-to-right and top-to-bottom bars reveal content that lies further right or further down.
        Content.AnchoredPosition = _bar.Direction switch
        {
            ScrollbarDirection.LeftToRight => origin - new Vector2(shift, 0),
            ScrollbarDirection.RightToLeft => origin + new Vector2(shift, 0),
            ScrollbarDirection.TopToBottom => origin + new Vector2(0, shift),
            _ => origin - new Vector2(0, shift),
        };
    }

    protected internal override void OnActivate() => Bind();

    protected internal override void OnDeactivate() => Unbind();

    private void Bind()
    {
        if (_bar is null) return;
        _bar.ValueChanged -= OnValueChanged;
        _bar.ValueChanged += OnValueChanged;
        Apply();
    }

    private void Unbind()
    {
        if (_bar is not null) _bar.ValueChanged -= OnValueChanged;
    }

    private void OnValueChanged(float value) => Apply();
}
