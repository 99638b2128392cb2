using RL = Raylib_cs;

namespace Tessera.Bench;

/// <summary>The baseline program of <see cref="ClientStartBenchmarks"/>: opens a 1280 x 720 window with Raylib-cs, draws
/// one frame, says so and closes.</summary>
internal static class BareWindow
{
    public static void Run()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(1280, 720, "Tessera");
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(new RL.Color(24, 28, 40, 255));
        RL.Raylib.EndDrawing();
        Console.WriteLine(ClientStartBenchmarks.FirstFrameLine);
        Console.Out.Flush();
        RL.Raylib.CloseWindow();
    }
}
