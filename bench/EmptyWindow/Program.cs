using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Skyknight.Bench.EmptyWindow;

/// <summary>Opens a window the size of the game's, clears one frame, shows it and exits.</summary>
public sealed class EmptyGame : Microsoft.Xna.Framework.Game
{
    bool _drawn;

    public EmptyGame()
    {
        // The same device settings as the game's window, so only the game's own work differs.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        Window.Title = "Empty window";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(143, 211, 255));
        if (!_drawn)
        {
            _drawn = true;
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            Console.WriteLine("First frame drawn " + ((int)ms).ToString(CultureInfo.InvariantCulture) + " ms after the start");
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_drawn) Exit();
    }
}

public static class Program
{
    public static int Main()
    {
        using var game = new EmptyGame();
        game.Run();
        return 0;
    }
}
