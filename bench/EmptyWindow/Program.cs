using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host;

namespace Skyknight.Bench.EmptyWindow;

/// <summary>
/// Opens a window the size of the game's, clears one frame, shows it and exits; with
/// <c>--seconds N</c> it goes on clearing and showing frames at 60 a second for N seconds
/// (MonoGame's own fixed time step, which spins for the last milliseconds of each frame), the
/// yardstick for a window that does nothing; with <c>--paced</c> as well, the frames are paced
/// by the game's own sleeping pacer instead.
/// </summary>
public sealed class EmptyGame : Microsoft.Xna.Framework.Game
{
    readonly double _seconds;
    readonly Stopwatch _clock = new();
    readonly bool _paced;
    FramePacer? _pacer;
    bool _drawn;

    public EmptyGame(int width, int height, double seconds, bool paced = false)
    {
        _paced = paced && seconds > 0;
        _seconds = seconds;
        // The same device settings as the game's window, so only the game's own work differs.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = seconds > 0 && !_paced;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.Title = "Empty window";
    }

    /// <summary>Frames shown so far.</summary>
    public long Frames { get; private set; }

    protected override void LoadContent()
    {
        if (_paced) _pacer = new FramePacer(FramePacer.RefreshOf(Window.Handle));
    }

    protected override void Update(GameTime gameTime)
    {
        if (_drawn) _pacer?.WaitForFrame();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(143, 211, 255));
        if (!_drawn)
        {
            _drawn = true;
            _clock.Start();
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            Console.WriteLine("First frame drawn " + ((int)ms).ToString(CultureInfo.InvariantCulture) + " ms after the start");
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        Frames++;
        if (_drawn && _clock.Elapsed.TotalSeconds >= _seconds) Exit();
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        double seconds = 0;
        int width = 1280, height = 720;
        bool paced = Array.IndexOf(args, "--paced") >= 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--paced")
            {
                i--;
                continue;
            }
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--window")
            {
                var wh = args[i + 1].Split('x');
                width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            }
        }
        using var game = new EmptyGame(width, height, seconds, paced);
        game.Run();
        if (seconds > 0) Console.WriteLine("Frames shown " + game.Frames.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
