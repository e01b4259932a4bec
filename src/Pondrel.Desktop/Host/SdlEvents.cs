using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Listens to the window system's events beside MonoGame, which only offers the mouse as a state to
/// poll (a tap shorter than a frame is missed) and drops typed characters outside the basic plane.
/// Every mouse button change and every piece of typed text is queued here in order for the next frame.
/// Uses the SDL library MonoGame already loaded; where it cannot be found the host falls back to polling.
/// </summary>
public sealed class SdlEvents : IDisposable
{
    public readonly record struct ButtonChange(int X, int Y, bool Down);

    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402, TextInputEvent = 0x303, KeyDown = 0x300;
    private const int KeyF11 = 0x40000044, KeyReturn = 13;
    private const ushort AltModifiers = 0x0300;
    private const byte LeftButton = 1;

    private static readonly object Gate = new();
    private static SdlEvents? _active;
    private readonly Queue<ButtonChange> _buttons = new();
    private readonly StringBuilder _text = new();
    private int _fullScreenPresses;
    private bool _disposed;

    private SdlEvents() { }

    /// <summary>Starts listening, or null when the SDL library is not there.</summary>
    public static unsafe SdlEvents? TryStart()
    {
        if (!Native.Available) return null;
        lock (Gate)
        {
            if (_active is not null) return null;
            _active = new SdlEvents();
        }
        try
        {
            Native.SDL_AddEventWatch(&Watch, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            lock (Gate) _active = null;
            return null;
        }
        return _active;
    }

    /// <summary>The button changes since the last call, oldest first.</summary>
    public List<ButtonChange> TakeButtons()
    {
        lock (Gate)
        {
            var list = new List<ButtonChange>(_buttons);
            _buttons.Clear();
            return list;
        }
    }

    /// <summary>How often F11 or Alt+Enter was pressed since the last call.</summary>
    public int TakeFullScreenPresses()
    {
        lock (Gate)
        {
            int n = _fullScreenPresses;
            _fullScreenPresses = 0;
            return n;
        }
    }

    /// <summary>The text typed since the last call.</summary>
    public string TakeText()
    {
        lock (Gate)
        {
            var s = _text.ToString();
            _text.Clear();
            return s;
        }
    }

    /// <summary>The refresh rate of the display the window is on, or null when the system does not say.</summary>
    public static int? RefreshRate()
    {
        if (!Native.Available) return null;
        try
        {
            return Native.SDL_GetCurrentDisplayMode(0, out var mode) == 0 && mode.refresh_rate > 0 ? mode.refresh_rate : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The text of an SDL text event: UTF-8, up to 32 bytes, ended by a zero byte.</summary>
    public static string DecodeText(ReadOnlySpan<byte> raw)
    {
        int end = raw.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? raw : raw[..end]);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe int Watch(IntPtr userdata, IntPtr ev)
    {
        try
        {
            var self = _active;
            if (self is null) return 0;
            uint type = *(uint*)ev;
            if (type is MouseButtonDown or MouseButtonUp)
            {
                var b = *(MouseButtonEventData*)ev;
                if (b.button == LeftButton)
                    lock (Gate) self._buttons.Enqueue(new ButtonChange(b.x, b.y, type == MouseButtonDown));
            }
            else if (type == KeyDown)
            {
                var k = *(KeyboardEventData*)ev;
                if (k.repeat == 0 && (k.sym == KeyF11 || (k.sym == KeyReturn && (k.mod & AltModifiers) != 0)))
                    lock (Gate) self._fullScreenPresses++;
            }
            else if (type == TextInputEvent)
            {
                var text = DecodeText(new ReadOnlySpan<byte>((byte*)ev + 12, 32));
                lock (Gate) self._text.Append(text);
            }
        }
        catch
        {
            // Nothing may cross back into native code; a lost event beats a crashed window.
        }
        return 0;
    }

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Native.SDL_DelEventWatch(&Watch, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        lock (Gate) if (ReferenceEquals(_active, this)) _active = null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MouseButtonEventData
    {
        public uint type, timestamp, windowID, which;
        public byte button, state, clicks, padding;
        public int x, y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct KeyboardEventData
    {
        public uint type, timestamp, windowID;
        public byte state, repeat, padding2, padding3;
        public int scancode, sym;
        public ushort mod;
        public uint unused;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint format;
        public int w, h, refresh_rate;
        public IntPtr driverdata;
    }

    private static unsafe class Native
    {
        private const string Lib = "SDL2";

        static Native()
        {
            NativeLibrary.SetDllImportResolver(typeof(Native).Assembly, Resolve);
        }

        public static bool Available => Handle != IntPtr.Zero;

        private static readonly IntPtr Handle = Load();

        private static IntPtr Load()
        {
            foreach (var name in Names())
                if (NativeLibrary.TryLoad(name, typeof(Native).Assembly, null, out var h)) return h;
            return IntPtr.Zero;
        }

        private static string[] Names() =>
            OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };

        private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
            name == Lib ? Handle : IntPtr.Zero;

        [DllImport(Lib)] public static extern void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);
        [DllImport(Lib)] public static extern void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);
        [DllImport(Lib)] public static extern int SDL_GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);
    }
}
