namespace Kickabout.Desktop.Drawing;

/// <summary>A screen box a draw can touch, in pixels; a box with a broken corner is taken to reach everywhere.</summary>
public readonly record struct UiBox(float X0, float Y0, float X1, float Y1)
{
    public static UiBox Around(float x, float y, float width, float height, float reach)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(width) || !float.IsFinite(height) || !float.IsFinite(reach))
            return new UiBox(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        return new UiBox(MathF.Min(x, x + width) - reach, MathF.Min(y, y + height) - reach, MathF.Max(x, x + width) + reach, MathF.Max(y, y + height) + reach);
    }

    public bool Overlaps(UiBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
}

/// <summary>
/// A draw order with fewer texture switches that paints the same pixels: a draw may go before earlier ones it does
/// not touch, so the draws of one texture come together. A draw goes in the layer above every earlier draw of
/// another texture it touches (the same as an earlier one of its own texture, which it follows within the layer);
/// layers are drawn in turn, each texture's draws together in their own order. Two draws of different textures in
/// one layer never touch, so their order does not matter. Nothing moves across a change of segment (a scissor, a
/// draw kept in its place).
/// </summary>
public sealed class UiBatches
{
    public interface IOp
    {
        uint Texture { get; }

        UiBox Box { get; }

        int Segment { get; }
    }

    private readonly List<int> _layers = [];
    private readonly List<bool> _emitted = [];
    // Each op's texture, box and segment, read once: an op can be a large struct, and the pairs are many.
    private readonly List<uint> _textures = [];
    private readonly List<UiBox> _boxes = [];
    private readonly List<int> _segments = [];

    /// <summary>Fills <paramref name="order"/> with the indices of <paramref name="ops"/> in the order to draw them.</summary>
    public void Order<T>(List<T> ops, List<int> order) where T : struct, IOp
    {
        ArgumentNullException.ThrowIfNull(ops);
        ArgumentNullException.ThrowIfNull(order);
        order.Clear();
        _layers.Clear();
        _emitted.Clear();
        _textures.Clear();
        _boxes.Clear();
        _segments.Clear();
        foreach (var op in ops)
        {
            _layers.Add(0);
            _emitted.Add(false);
            _textures.Add(op.Texture);
            _boxes.Add(op.Box);
            _segments.Add(op.Segment);
        }
        for (var start = 0; start < ops.Count;)
        {
            var end = start + 1;
            while (end < ops.Count && _segments[end] == _segments[start]) end++;
            var top = 0;
            for (var i = start; i < end; i++)
            {
                var layer = 0;
                var box = _boxes[i];
                var texture = _textures[i];
                for (var j = start; j < i; j++)
                {
                    if (!_boxes[j].Overlaps(box)) continue;
                    layer = Math.Max(layer, _textures[j] == texture ? _layers[j] : _layers[j] + 1);
                }
                _layers[i] = layer;
                top = Math.Max(top, layer);
            }
            var first = order.Count;
            for (var layer = 0; layer <= top; layer++)
            {
                // The texture the last layer ended with goes on first, where this layer has it.
                if (order.Count > first) Emit(order, start, end, layer, _textures[order[^1]]);
                for (var i = start; i < end; i++)
                    if (!_emitted[i] && _layers[i] == layer) Emit(order, start, end, layer, _textures[i]);
            }
            // Layers can split a run the list had: then the list's own order, never more switches than it.
            if (Switches(order, first, order.Count) > Switches(null, start, end))
            {
                order.RemoveRange(first, order.Count - first);
                for (var i = start; i < end; i++) order.Add(i);
            }
            start = end;
        }
    }

    private void Emit(List<int> order, int start, int end, int layer, uint texture)
    {
        for (var k = start; k < end; k++)
        {
            if (_emitted[k] || _layers[k] != layer || _textures[k] != texture) continue;
            _emitted[k] = true;
            order.Add(k);
        }
    }

    /// <summary>Texture switches drawing <paramref name="order"/>[from..to] (or the ops from..to as listed, without one).</summary>
    private int Switches(List<int>? order, int from, int to)
    {
        var switches = 0;
        for (var i = from; i < to; i++)
        {
            var texture = _textures[order?[i] ?? i];
            if (i == from || texture != _textures[order?[i - 1] ?? i - 1]) switches++;
        }
        return switches;
    }
}
