using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Game;

/// <summary>
/// Fits the camera to the screen's shape once: a screen wider than the layout's aspect enlarges the view by the
/// ratio of the two. A desktop window can also be narrower than the layout (a phone held sideways never was), and
/// there the view grows by the same ratio, so the layout's full width, both goals included, stays in sight.
/// </summary>
public class CameraAspectRatio : Component
{
    public float targetAspectWidth;
    public float targetAspectHeight;
    private float targetAspect;

    protected override void OnStart()
    {
        var camera = GetComponent<Camera>();
        var screen = Runtime.Screen;
        if (camera is null || screen.Width <= 0 || screen.Height <= 0) return;
        targetAspect = targetAspectWidth / targetAspectHeight;
        var windowAspect = (float)screen.Width / screen.Height;
        var ratio = targetAspect / windowAspect;
        // A zero or missing target would divide the size by nothing.
        if (!float.IsFinite(ratio) || ratio <= 0f) return;
        if (ratio < 1f) camera.OrthographicSize /= ratio;
        else if (ratio > 1f) camera.OrthographicSize *= ratio;
    }
}
