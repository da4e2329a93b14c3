[assembly: Crumbtart.Platform.Services.BrowserGate(typeof(Crumbtart.Game.Shell.ParentalGate))]

namespace Crumbtart.Game;

/// <summary>Marks the game's assembly, where the engine looks for the components named in scene data.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
