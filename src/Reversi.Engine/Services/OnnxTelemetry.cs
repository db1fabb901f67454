using System.Runtime.InteropServices;
using Microsoft.ML.OnnxRuntime;

namespace Reversi.Engine;

/// <summary>
/// ONNX Runtime's published builds collect usage events: on Linux and macOS they keep a device id
/// and an event store under the user's cache folder and upload them, on Windows they go through
/// the system's trace logging. Nothing of the game leaves the machine, so both are turned off
/// before the runtime starts. The runtime reads its switch from the C library's environment,
/// which .NET's own environment does not reach on those systems, hence setenv.
/// </summary>
public static class OnnxTelemetry
{
    public const string Variable = "ORT_DISABLE_TELEMETRY";

    private static readonly Lazy<bool> TurnedOff = new(TurnOffOnce, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<bool> SwitchSet = new(SetSwitchOnce, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Call before the first model is loaded; later calls do nothing.</summary>
    public static void TurnOff() => _ = TurnedOff.Value;

    /// <summary>
    /// Sets only the environment switch, without starting the runtime. A host that loads models on
    /// a worker calls it first on its own thread while no other thread runs: changing the C
    /// library's environment is not safe while another thread reads it.
    /// </summary>
    public static void SetSwitch() => _ = SwitchSet.Value;

    private static bool TurnOffOnce()
    {
        SetSwitch();
        OrtEnv.Instance().DisableTelemetryEvents();
        return true;
    }

    private static bool SetSwitchOnce()
    {
        // A player who set the switch on purpose keeps their choice.
        if (Environment.GetEnvironmentVariable(Variable) is null)
        {
            Environment.SetEnvironmentVariable(Variable, "1");
            if (!OperatingSystem.IsWindows()) _ = NativeSetEnv(Variable, "1", 0);
        }
        return true;
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int NativeSetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
