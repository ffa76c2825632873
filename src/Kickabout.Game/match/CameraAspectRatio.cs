using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Game;

/// <summary>
/// Widens the camera on a screen wider than the layout's aspect, so the whole pitch stays in view; a narrower
/// or equal screen keeps the camera as authored.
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
    }
}
