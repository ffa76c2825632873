using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tweening;

public enum Ease
{
    Linear,
    OutQuad,
    InOutQuint,
}

public static class Easing
{
    /// <summary>Maps progress t in [0, 1] through the curve.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuint => t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f,
            _ => t,
        };
    }
}

/// <summary>A running tween; it dies with its target component's object.</summary>
public sealed class Tween
{
    internal Tween(Component target, Func<float> getter, Action<float> setter, float end, float duration, Ease ease)
    {
        Target = target;
        Getter = getter;
        Setter = setter;
        End = end;
        Duration = duration;
        Ease = ease;
    }

    internal Component Target { get; }
    internal Func<float> Getter { get; }
    internal Action<float> Setter { get; }
    internal float Start { get; set; }
    internal bool Begun { get; set; }
    public float End { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public float Elapsed { get; internal set; }
    public bool IsAlive { get; internal set; } = true;

    public void Kill() => IsAlive = false;
}

/// <summary>
/// Tweens run on scaled time in frame step 6, with no snapping. The start value is read when the tween first
/// advances, so a tween made during a frame picks up changes made later in that frame.
/// </summary>
public sealed class TweenSystem
{
    private readonly List<Tween> _tweens = [];

    public int Count => _tweens.Count;

    public Tween To(Component target, Func<float> getter, Action<float> setter, float end, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new Tween(target, getter, setter, end, Math.Max(0f, duration), ease);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>The camera's orthographic size.</summary>
    public Tween OrthographicSize(Camera camera, float end, float duration, Ease ease = Ease.OutQuad) =>
        To(camera, () => camera.OrthographicSize, v => camera.OrthographicSize = v, end, duration, ease);

    /// <summary>The world x position of the component's object.</summary>
    public Tween MoveX(Component target, float end, float duration, Ease ease = Ease.OutQuad)
    {
        var t = target.Transform;
        return To(target, () => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration, ease);
    }

    /// <summary>A layout rectangle's anchored y position.</summary>
    public Tween AnchoredY(RectTransform rect, float end, float duration, Ease ease = Ease.OutQuad) =>
        To(rect, () => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, end, duration, ease);

    internal void Advance(float scaledDelta)
    {
        if (_tweens.Count == 0) return;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tw = _tweens[i];
            if (!tw.IsAlive) continue;
            if (tw.Target.Dead || tw.Target.Object.IsDestroyed)
            {
                tw.IsAlive = false;
                continue;
            }
            if (!tw.Begun)
            {
                tw.Start = tw.Getter();
                tw.Begun = true;
            }
            tw.Elapsed += scaledDelta;
            var t = tw.Duration <= 0f ? 1f : Math.Min(1f, tw.Elapsed / tw.Duration);
            tw.Setter(tw.Start + (tw.End - tw.Start) * Easing.Apply(tw.Ease, t));
            if (t >= 1f) tw.IsAlive = false;
        }
        _tweens.RemoveAll(static t => !t.IsAlive);
    }

    internal void DropDead() => _tweens.RemoveAll(static t => !t.IsAlive || t.Target.Dead);
}
