using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib;

/// <summary>Opens the sound device when there is one; without one the game is silent, never broken.</summary>
internal static unsafe class RaylibAudio
{
    public const string NoDeviceMessage = "No sound device; playing silently";

    public static bool Ready { get; private set; }

    /// <summary>
    /// Opens the device on a thread of the pool: the sound library's search for a device (some 20 ms,
    /// longer without one) runs beside the window's opening. <paramref name="logLevel"/> is raylib's log
    /// level to go back to after; <see cref="Finish"/> takes the result.
    /// </summary>
    public static Task<string?> StartOpening(TraceLogLevel logLevel) => Task.Run(() => Open(logLevel));

    /// <summary>On the main thread: the device opened (or why not); sound plays through it from now on.</summary>
    public static void Finish(Task<string?> opening)
    {
        string? reason;
        try { reason = opening.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Ready = false;
            reason = e.Message;
        }
        Finish(reason);
    }

    private static void Finish(string? reason)
    {
        if (!Ready)
        {
            Debug.LogWarning(reason is null ? NoDeviceMessage : $"{NoDeviceMessage} ({reason})");
            return;
        }
        s_backend = new RaylibAudioBackend();
        Audio.Backend = s_backend;
    }

    // Null when the device opened or there is none; the reason when the sound library could not be loaded.
    private static string? Open(TraceLogLevel logLevel)
    {
        string? reason = null;
        // Without a device the sound library and raylib each print their own errors (some thirty
        // lines); our one line says all of it.
        SilenceAlsa();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RL.InitAudioDevice();
            Ready = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
            reason = e.Message;
        }
        finally
        {
            RL.SetTraceLogLevel(logLevel);
        }
        return reason;
    }

    private static RaylibAudioBackend? s_backend;

    public static void Stop()
    {
        if (!Ready) return;
        s_backend?.Shutdown();
        s_backend = null;
        RL.CloseAudioDevice();
        Ready = false;
    }

    /// <summary>ALSA writes every failed lookup of a device to standard error unless it is given a handler of its own.</summary>
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
    }

    // ALSA's handler takes a format and its arguments; they are left unread.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }
}
