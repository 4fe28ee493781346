/*
 * Turns a strength and a duration into force-feedback calls on a Linux event device. Reading
 * Available drives the search: while gamepad 0 is connected it calls Open once, which leaves fd on
 * a device or at -1. Rumble and Stop work on that fd and do nothing until a search has found one.
 * Rumble uploads the effect and Send starts it, while Stop sends the value that ends it.
 */
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Input;

namespace Throng.Desktop;

/// <summary>
/// Gamepad rumble through the Linux input devices' force feedback (the window library has none): the event device
/// of the connected gamepad that offers rumble gets one rumble effect, updated and played for each vibration.
/// Without such a device (or without permission to open it) there is no rumble.
/// </summary>
sealed unsafe partial class EvdevRumble : RumbleDevice, IDisposable
{
    const ushort EvFf = 0x15, FfRumble = 0x50;
    const int ORdWr = 2;
    const nuint EviocSff = 0x40304580; // _IOW('E', 0x80, struct ff_effect), 48 bytes
    const nuint EviocGBitFf = 0x80104535; // _IOC(READ, 'E', 0x20 + EV_FF, 16)
    const nuint EviocGName = 0x80404506; // _IOC(READ, 'E', 0x06, 64)

    /// <summary>
    /// Must match the kernel's struct byte for byte, as ioctl reads and writes it in place; bytes
    /// without a field here stay zero.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 48)]
    struct FfEffect
    {
        [FieldOffset(0)] public ushort Type;
        [FieldOffset(2)] public short Id;
        [FieldOffset(10)] public ushort Length;
        [FieldOffset(16)] public ushort Strong;
        [FieldOffset(18)] public ushort Weak;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct InputEvent
    {
        public long Seconds, Microseconds;
        public ushort Type, Code;
        public int Value;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ioctl(int fd, nuint request, void* arg);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, void* buffer, nuint count);

    /// <summary>
    /// -1 in either field means none: no open device, or no effect uploaded yet.
    /// </summary>
    int fd = -1;
    short effect = -1;
    bool searched;

    public override bool Available
    {
        get
        {
            if (!OperatingSystem.IsLinux() || !Raylib.IsGamepadAvailable(0))
            {
                // Forgets the search, so the next gamepad to connect is looked up afresh.
                searched = false;
                return false;
            }
            if (!searched)
            {
                searched = true;
                Open(Raylib.GetGamepadName_(0));
            }
            return fd >= 0;
        }
    }

    public override void Rumble(float seconds, float strength)
    {
        if (fd < 0) return;
        // Clamped before the cast so it cannot wrap: strength 0.5 gives 32767, and 0.25 seconds
        // below gives a length of 250 ms.
        var magnitude = (ushort)(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
        var e = new FfEffect { Type = FfRumble, Id = effect, Length = (ushort)Math.Clamp(seconds * 1000f, 1f, ushort.MaxValue), Strong = magnitude, Weak = magnitude };
        if (ioctl(fd, EviocSff, &e) < 0)
        {
            Log.Debug($"Gamepad rumble effect refused (errno {Marshal.GetLastPInvokeError()}).", "input");
            return;
        }
        // The kernel replaces an id of -1 with the one it assigned; passing that back next time
        // updates the same effect instead of taking another slot.
        effect = e.Id;
        Send(1);
    }

    public override void Stop()
    {
        if (fd >= 0 && effect >= 0) Send(0);
    }

    void Send(int value)
    {
        var ev = new InputEvent { Type = EvFf, Code = (ushort)effect, Value = value };
        _ = write(fd, &ev, (nuint)sizeof(InputEvent));
    }

    /// <summary>The event device named like the gamepad, else the first one that can rumble.</summary>
    void Open(string gamepadName)
    {
        Close();
        if (!Directory.Exists("/dev/input")) return;
        int first = -1;
        // Ordinal order puts event10 before event2, which decides the fallback device when no name
        // matches.
        foreach (var path in Directory.EnumerateFiles("/dev/input", "event*").Order(StringComparer.Ordinal))
        {
            var d = open(path, ORdWr);
            if (d < 0) continue;
            if (!CanRumble(d))
            {
                close(d);
                continue;
            }
            if (NameOf(d) == gamepadName)
            {
                // Drops the fallback, so only the chosen descriptor stays open.
                if (first >= 0) close(first);
                fd = d;
                break;
            }
            if (first < 0) first = d;
            else close(d);
        }
        if (fd < 0) fd = first;
        if (fd >= 0) Log.Info($"Gamepad rumble: {gamepadName}.", "input");
    }

    static bool CanRumble(int d)
    {
        var bits = stackalloc byte[16];
        // One bit per effect code: 0x50 is 80, so bit 0 of byte 10.
        return ioctl(d, EviocGBitFf, bits) >= 0 && (bits[FfRumble / 8] & (1 << (FfRumble % 8))) != 0;
    }

    static string NameOf(int d)
    {
        var name = stackalloc byte[64];
        var n = ioctl(d, EviocGName, name);
        // The returned length counts the closing NUL, which is cut off; a failed call gives an
        // empty name.
        return n > 0 ? Encoding.UTF8.GetString(name, Math.Max(0, n - 1)) : "";
    }

    void Close()
    {
        if (fd >= 0) close(fd);
        fd = -1;
        effect = -1;
    }

    public void Dispose() => Close();
}
