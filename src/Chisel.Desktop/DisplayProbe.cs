using System.Runtime.InteropServices;

namespace Chisel.Desktop;

/// <summary>
/// Asks the X server that DISPLAY names whether it answers, before the window library is started:
/// the window library does not stop cleanly when it cannot reach the display, it crashes a little
/// later. A machine without the X library is left to the window library to judge.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>False when DISPLAY is set on Linux and no X server answers on it.</summary>
    public static bool DisplayAnswers()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return true;
        }
    }
}
