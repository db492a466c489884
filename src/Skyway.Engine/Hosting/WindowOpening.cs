using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyway.Engine;

/// <summary>
/// Opens the one raylib window of the process without the crash a busy X server can cause.
/// An X server whose last client has gone resets itself and, while it does, hangs up on
/// whoever connects; the window library then fails to start, and raylib draws on with no GL
/// loaded and dies in native code. So a connection of our own comes first — retried until the
/// server answers — and is held while the window connects, so the server cannot reset between.
/// </summary>
public static partial class WindowOpening
{
    /// <summary>How many times the display is tried before the window is given up.</summary>
    public const int Attempts = 100;
    public const int RetryMs = 20;

    /// <summary>Opens the window; false (and no window) when the display cannot be reached.</summary>
    public static bool TryInit(int width, int height, string title)
    {
        using var hold = DisplayHold.Open();
        if (!hold.Reached) return false;
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }

    /// <summary>A connection to the X display named by DISPLAY, or none where there is no X.</summary>
    public sealed partial class DisplayHold : IDisposable
    {
        private nint _display;

        /// <summary>False when an X display is named but answered none of the attempts.</summary>
        public bool Reached { get; private init; } = true;

        public static DisplayHold Open()
        {
            if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
                || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return new DisplayHold();
            try
            {
                for (var i = 0; i < Attempts; i++)
                {
                    var display = XOpenDisplay(0);
                    if (display != 0) return new DisplayHold { _display = display };
                    Thread.Sleep(RetryMs);
                }
                return new DisplayHold { Reached = false };
            }
            catch (DllNotFoundException)
            {
                return new DisplayHold(); // no Xlib here: the window library finds its own way
            }
        }

        public void Dispose()
        {
            if (_display == 0) return;
            XCloseDisplay(_display);
            _display = 0;
        }

        [LibraryImport("libX11.so.6")]
        private static partial nint XOpenDisplay(nint name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);
    }
}
