using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Game;
using Raylib_cs;

namespace Kickabout.Desktop.Hosting;

/// <summary>A rectangle in screen pixels (the desktop's, spanning every monitor).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int OverlapWidth(ScreenRect o) => Math.Max(0, Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X));

    public int OverlapHeight(ScreenRect o) => Math.Max(0, Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y));
}

/// <summary>
/// The window's settings in the store: its windowed place and size (kept as they change, put back at the next
/// start unless the command line gives a size, or the place lies off every monitor), fullscreen (the settings
/// panel's switch, F11 and Alt+Enter all write it; <c>--fullscreen</c> sets it) and vsync. The host calls
/// <see cref="Follow"/> every frame, so a switch flipped in the settings takes effect in the next frame.
/// </summary>
public sealed class WindowMemory(IPreferenceStore store, LaunchOptions options, Log log)
{
    /// <summary>How much of the title bar must lie on a monitor for the place to count as on it.</summary>
    public const int GrabWidth = 120;
    public const int GrabHeight = 40;

    private bool? _vsync;
    private ScreenRect _written;

    /// <summary>True when enough of the window's top edge lies on one of the monitors to grab it there.</summary>
    public static bool OnSomeMonitor(ScreenRect window, IEnumerable<ScreenRect> monitors)
    {
        var top = window with { Height = Math.Min(window.Height, GrabHeight) };
        foreach (var monitor in monitors)
            if (top.OverlapWidth(monitor) >= Math.Min(GrabWidth, window.Width) && top.OverlapHeight(monitor) >= Math.Min(GrabHeight, window.Height)) return true;
        return false;
    }

    /// <summary>Right after the window opened: the remembered size and place, then fullscreen.</summary>
    public void Restore()
    {
        var width = PlayerSettings.WindowWidth.Read(store);
        var height = PlayerSettings.WindowHeight.Read(store);
        if (!options.SizeGiven && width >= CommandLine.MinWidth && height >= CommandLine.MinHeight)
        {
            Raylib.SetWindowSize(width, height);
            var place = new ScreenRect(PlayerSettings.WindowX.Read(store), PlayerSettings.WindowY.Read(store), width, height);
            if (place.X != int.MinValue && place.Y != int.MinValue)
            {
                if (OnSomeMonitor(place, Monitors())) Raylib.SetWindowPosition(place.X, place.Y);
                else log.Info("window: the remembered place is off every monitor; the window opens where the system puts it");
            }
        }
        if (options.Fullscreen) PlayerSettings.Fullscreen.Write(store, true);
        Follow();
    }

    public void ToggleFullscreen() => PlayerSettings.Fullscreen.Write(store, !IsFullscreen);

    /// <summary>Puts the stored switches on the window, and remembers the windowed place and size.</summary>
    public void Follow()
    {
        if (PlayerSettings.Fullscreen.Read(store) != IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            log.Info(IsFullscreen ? "window: fullscreen" : "window: windowed");
        }
        var vsync = PlayerSettings.Vsync.Read(store);
        if (options.Fps is null && vsync != _vsync)
        {
            if (_vsync is not null) log.Info(vsync ? "window: vsync on" : "window: vsync off");
            _vsync = vsync;
            if (vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
                // Where the driver ignores vsync the refresh rate still paces the frames.
                var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                Raylib.SetTargetFPS(refresh is < 24 or > 500 ? 60 : refresh);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                Raylib.SetTargetFPS(0);
            }
        }
        if (IsFullscreen || Raylib.IsWindowMinimized()) return;
        var position = Raylib.GetWindowPosition();
        var now = new ScreenRect((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (now == _written) return;
        _written = now;
        PlayerSettings.WindowX.Write(store, now.X);
        PlayerSettings.WindowY.Write(store, now.Y);
        PlayerSettings.WindowWidth.Write(store, now.Width);
        PlayerSettings.WindowHeight.Write(store, now.Height);
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static List<ScreenRect> Monitors()
    {
        var result = new List<ScreenRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            result.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return result;
    }
}
