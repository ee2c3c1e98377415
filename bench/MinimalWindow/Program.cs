using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The game's window with the game's flags and log level, one cleared frame shown, then closed.
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
RL.InitWindow(540, 960, "Rushline");
RL.BeginDrawing();
RL.ClearBackground(Color.SkyBlue);
RL.EndDrawing();
Console.Error.WriteLine("First frame shown");
RL.CloseWindow();
return 0;
