namespace Crumbtart.Game.Shell;

/// <summary>
/// The shared game state of one run of the game. Created on first use and kept until the process ends;
/// nothing of it is saved. Fields are read and written directly by the scenes.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    private GameManager() { }

    public static GameManager Instance => instance ??= new GameManager();

    public int Raycast;
    public int CountRay;
    public int Raycast2;
    public int CountRay2;
    public string? color;
    public string? b_color;
    public int eat;
    public string? scene_name;

    /// <summary>Forgets the shared state, as a fresh process would have it (tests only).</summary>
    internal static void ResetForTests() => instance = null;
}

/// <summary>A counter that lives for the whole run, for showing something only on every n-th time.</summary>
public sealed class ShowManager
{
    private static ShowManager? instance;

    private ShowManager() { }

    public static ShowManager Instance => instance ??= new ShowManager();

    public int counter;

    internal static void ResetForTests() => instance = null;
}
