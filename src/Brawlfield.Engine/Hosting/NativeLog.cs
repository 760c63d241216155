using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brawlfield.Engine;

/// <summary>
/// Routes the window library's own messages into the log (standard error and the log file), so
/// standard output carries only the program's own lines. Installed before the first window or
/// sound device opens; messages below warnings are dropped unless the level is lowered.
/// </summary>
internal static unsafe class NativeLog
{
    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0) return;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&Forward);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Forward(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)format, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case >= TraceLogLevel.Error: Log.Error(message); break;
                case TraceLogLevel.Warning: Log.Warning(message); break;
                default: Log.Info(message); break;
            }
        }
        catch (Exception)
        {
            // An exception must not cross into native code; the message is lost.
        }
    }
}
