/*
 * Checks that setting a property on one RectTransform or Button does not show up on another that
 * had equal settings. The components are created bare, with no runtime or scene object, and only
 * their properties are written and read back. Since equal settings may be held in common, a setter
 * has to move its own object to other settings and leave the common ones unchanged.
 */
using System.Numerics;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

/// <summary>
/// Rect transforms share their anchor settings and buttons their held and locked looks: a change on one must reach
/// no other, and every value reads back as written.
/// </summary>
public sealed class SharedSettingsTests
{
    [Fact]
    public void ChangingOneRectTransformsAnchorsLeavesTheOthersWithTheSameSettingAsTheyWere()
    {
        var a = new RectTransform { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1) };
        var b = new RectTransform { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1) };
        var untouched = new RectTransform();

        // Until here a and b have equal settings. Each now changes a different property, so a leak
        // in either direction would show in the tuples below.
        a.AnchorMax = new(1, 1);
        b.Pivot = new(0.25f, 0.75f);

        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1)), (a.AnchorMin, a.AnchorMax, a.Pivot));
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.25f, 0.75f)), (b.AnchorMin, b.AnchorMax, b.Pivot));
        // The defaults, centred at (0.5, 0.5), must also survive changes made on other instances.
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (untouched.AnchorMin, untouched.AnchorMax, untouched.Pivot));
    }

    [Fact]
    public void AnchorsReadBackBitForBit()
    {
        // Zero and negative zero, and two values a rounding apart, are different settings.
        var nextUp = MathF.BitIncrement(0.5f);
        var plain = new RectTransform { AnchorMin = new(0f, 0.5f) };
        var negative = new RectTransform { AnchorMin = new(-0f, nextUp) };

        // The bits are compared because 0f == -0f is true in C#; a plain comparison would pass
        // even if one setting had been swapped for the other.
        Assert.Equal(BitConverter.SingleToInt32Bits(0f), BitConverter.SingleToInt32Bits(plain.AnchorMin.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(negative.AnchorMin.X));
        Assert.Equal(nextUp, negative.AnchorMin.Y);
        Assert.Equal(0.5f, plain.AnchorMin.Y);
    }

    [Fact]
    public void ChangingOneButtonsLooksLeavesTheOthersAtTheirDefaults()
    {
        var sprite = new Sprite("held", Vector2.One, new VectorDrawing());
        var changed = new Button { PressedSprite = sprite, DisabledTint = new Color(1, 2, 3, 4) };
        var other = new Button();

        changed.PressedTint = new Color(10, 20, 30);
        // Setting the sprite back to null must read back as null and leave both tints as they were
        // written.
        changed.PressedSprite = null;

        Assert.Equal((null, null, new Color(10, 20, 30), new Color(1, 2, 3, 4)), (changed.PressedSprite, changed.DisabledSprite, changed.PressedTint, changed.DisabledTint));
        // A button created after the first one was customised still has the default looks, and
        // keeps them through the later changes.
        Assert.Equal((null, null, new Color(200, 200, 200), new Color(200, 200, 200, 128)), (other.PressedSprite, other.DisabledSprite, other.PressedTint, other.DisabledTint));
    }
}
