using CityBus.Desktop.Window;
using CityBus.Game;

namespace CityBus.Bench.Frame;

public static class Program
{
    public static int Main(string[] args)
    {
        string scene = "sandbox";
        int frames = 600, width = 1280, height = 720;
        string? shot = null;
        double at = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": scene = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--screenshot": shot = args[++i]; break;
                case "--at": at = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--size":
                    string[] wh = args[++i].Split('x');
                    width = int.Parse(wh[0]);
                    height = int.Parse(wh[1]);
                    break;
            }
        }
        var app = CityBusRun.Create();
        CityBus.Content.GameContent.Register(app);
        app.Scenes.LoadNow(scene);
        return WindowHost.Run(app, new WindowOptions(width, height, TargetFps: 0, ScreenshotPath: shot, ScreenshotAt: at),
            new FrameProbe { MaxFrames = frames });
    }
}
