using System.Diagnostics;

namespace Chisel.Desktop.Tests;

/// <summary>Runs the real desktop game as its own process, on a given data folder and display.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Starts the game on <paramref name="dataDir"/> with DISPLAY set to <paramref name="display"/>
    /// (no Wayland), waits for it to end, and gives its exit code and what it wrote to stderr.
    /// </summary>
    public static (int exit, string stderr) Run(string dataDir, string display)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Chisel.Desktop.dll");
        // The dotnet that runs the tests, when the test runner says which.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dataDir };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("CHISEL_DATA_DIR");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not stop"); }
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>A display name no X server answers on here.</summary>
    public const string NoSuchDisplay = ":9876";
}
