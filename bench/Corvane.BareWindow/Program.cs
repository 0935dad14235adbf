using Raylib_cs;

namespace Corvane.BareWindow;

/// <summary>
/// A bare raylib window of the client's size that only clears the screen in the client's background colour: the
/// cost a window has on this machine's renderer before any program draws anything. `--wait-events` clears only
/// when an event arrives (raylib's event waiting), the least a window can cost; without it, it clears 60 times a
/// second, the usual raylib loop. Runs until the window is closed or the process is ended.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool waitEvents = args.Contains("--wait-events");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(420, 760, "Corvane bare window");
        if (!Raylib.IsWindowReady()) return 1;
        if (waitEvents) Raylib.EnableEventWaiting();
        else Raylib.SetTargetFPS(60);
        var background = new Color(18, 18, 18, 255);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
