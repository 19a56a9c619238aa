/*
 * Hands raylib's native trace messages to the game's log through a static callback, which reads
 * the log and the audio-opening flag from static fields because a native function pointer carries
 * no state.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>Raylib's own messages go to the game's log: warnings and errors only.</summary>
internal static partial class WindowHost
{
    private static GameLog? s_raylibLog;
    /// <summary>
    /// Set by OpenSound just around InitAudioDevice, so audio warnings at other times are still
    /// logged.
    /// </summary>
    private static bool s_openingAudio;

    private static unsafe void RouteRaylibLog(GameLog log)
    {
        // Stored before the callback is registered, since the callback drops messages while this
        // is null.
        s_raylibLog = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || s_raylibLog == null)
        {
            return;
        }

        // The text is a printf-style format, so its arguments are merged in before the prefix
        // test.
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (s_openingAudio && level == (int)TraceLogLevel.Warning && message.StartsWith("AUDIO:", StringComparison.Ordinal))
        {
            return;
        }

        // Fatal ranks above Error, so it is logged as an error too.
        if (level >= (int)TraceLogLevel.Error)
        {
            s_raylibLog.Error("raylib: " + message);
        }
        else
        {
            s_raylibLog.Warning("raylib: " + message);
        }
    }
}
