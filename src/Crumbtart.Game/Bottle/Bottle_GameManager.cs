using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Animation;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Bottle;

/// <summary>
/// The controller of every bottle-pop scene: the start screen, the levels, the closing scene. It counts
/// the stars and the cap events of the level, starts the win or the game over, fades the screen,
/// shows the panels, remembers the level reached and carries out the panels' buttons.
/// </summary>
public sealed class Bottle_GameManager : GameBehaviour
{
    public const string LevelCountKey = "LevelCount";
    public const string MusicName = "lumetune-funkyelement";
    public const string MenuMusicName = "Bg_Sound1";
    public const string PiecesName = "Bottles";
    // the game's scenes by their names in content/build.yaml; the levels are the scenes named by their own
    // build index, and the first of them (14) is where a new player starts
    public const string StartScreenName = Routing.BottleStart;
    public const string ClosingSceneName = "BottleClosing";
    public const string CreditsSceneName = "Credits";
    public static readonly IReadOnlyList<string> SceneNames = new[] { StartScreenName, ClosingSceneName, CreditsSceneName };
    public static IEnumerable<int> LevelIndices(Platform.Content.BuildList list) =>
        list.Entries.Where(e => e.Name == e.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)).Select(e => e.Index);
    private int FirstLevelIndex => LevelIndices(Engine.Scenes.LoadBuildList()).Min();
    private int ClosingSceneIndex => Engine.Scenes.LoadBuildList().IndexOf(ClosingSceneName);
    /// <summary>Levels in which the fade and the game-over panel take their time.</summary>
    public static readonly IReadOnlySet<string> LongWaitLevels = new HashSet<string> { "27", "29", "30", "51", "77", "83", "97" };
    /// <summary>A level with at most this many stars at the end is lost, whatever it needs to win.</summary>
    public const int MostStarsOfALoss = 2;

    /// <summary>The manager of the running scene.</summary>
    public static Bottle_GameManager? instance;

    public int starsCollect;
    public int totalStart = 3;
    public int bottleCapsDestroied;
    public int totalBottleCaps;
    public Animator? fader;
    public SceneObject? tutorialPanel;
    public SceneObject? gameOverPanel;
    public SceneObject? winPanel;
    public bool helper;
    public int levelNo;

    private enum Outcome : byte { None, Win, GameOver }
    private Outcome _outcome;
    private SceneObject? _pieces;
    /// <summary>The caps of the level's pieces, found once: a cap set free by a burst is still one of them.</summary>
    private readonly List<BottleCap> _caps = new();

    /// <summary>Whether the win (or else the game over) has started in this level.</summary>
    public bool WinStarted => _outcome == Outcome.Win;
    public bool GameOverStarted => _outcome == Outcome.GameOver;

    /// <summary>A level being played: neither the win panel nor the try-again panel is up yet.</summary>
    public bool Deciding => !helper && !IsRemoved && !Object.IsDestroyed && winPanel is not { ActiveSelf: true } && gameOverPanel is not { ActiveSelf: true };

    private bool LongWait => LongWaitLevels.Contains(Engine.Scenes.Current?.Name ?? "");

    protected override void OnCreated()
    {
        var music = AudioOf(MusicName);
        if (!music.IsPlaying) music.Play();
        // the menu's tune survives scene loads; two tunes at once is one too many
        Find(MenuMusicName)?.Audio?.Stop();
        instance = this;
        var index = CurrentBuildIndex;
        if (Engine.Scenes.Current?.Name is StartScreenName or ClosingSceneName) helper = true;
        levelNo = index;
        var name = Engine.Scenes.Current?.Name;
        if (name is "14" or "24") StartSequence(Tutorial());
        if (!helper)
        {
            _pieces = Obj(PiecesName);
            totalBottleCaps = _pieces.Children.Count;
            foreach (var piece in _pieces.Children) KeepCapsOf(piece);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The settings key that remembers the how-to-play card was shown in a level.</summary>
    public static string HowToShownKey(string level) => "HowTo_" + level;

    private IEnumerator<Wait> Tutorial()
    {
        yield return Seconds(1f);
        // once per level: a retry or a later visit plays straight away
        var key = HowToShownKey(Engine.Scenes.Current?.Name ?? "");
        if (Engine.Settings.Get(key) == 1) yield break;
        Engine.Settings.Set(key, 1);
        DressHowTo();
        Show(tutorialPanel);
    }

    /// <summary>The card shows the level's own first piece, in its colour, and the arrow of its real shot.</summary>
    private void DressHowTo()
    {
        if (tutorialPanel == null || _pieces == null || _pieces.Children.Count == 0) return;
        var piece = _pieces.Children[0];
        if (tutorialPanel.FindChild("Howto_Piece")?.Renderer is { } picture && piece.Renderer is { } own)
            picture.Sprite = own.Sprite;
        var shot = piece.Get<BottleScript>()?.ShotDirection() ?? piece.Get<CanScript>()?.ShotDirection();
        if (shot is not { } v || tutorialPanel.FindChild("Howto_Arrow") is not { } arrow) return;
        arrow.LocalEulerAngles = new System.Numerics.Vector3(0, 0, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - 90f);
        // the star waits where the arrow points
        if (tutorialPanel.FindChild("Howto_Star") is { } star)
            star.LocalPosition = arrow.LocalPosition + new System.Numerics.Vector3(v.X * 0.4f, MathF.Min(v.Y * 0.4f, 0.24f), 0);
    }

    protected override void OnFrame()
    {
        if (_outcome != Outcome.None) return;
        // the win goes first: a frame that completes the stars is never a loss
        if (starsCollect >= totalStart)
        {
            _outcome = Outcome.Win;
            // the map shows the most stars won in each level
            var key = StarsKey(levelNo);
            if (Engine.Settings.Get(key) < starsCollect) Engine.Settings.Set(key, Math.Min(3, starsCollect));
            StartSequence(Fade());
            StartSequence(WinPanel());
        }
        else if (GameOverHolds())
        {
            _outcome = Outcome.GameOver;
            StartSequence(Fade());
            StartSequence(GameOverPanel());
        }
    }

    /// <summary>
    /// A level is lost when, short of its stars, every piece has been opened and every cap is spent
    /// (removed, or come to rest, or gone out of the level).
    /// </summary>
    public bool GameOverHolds()
    {
        if (helper || starsCollect > MostStarsOfALoss || starsCollect >= totalStart) return false;
        // checked on every frame of a level: plain index loops, nothing made
        if (_pieces != null)
        {
            var pieces = _pieces.Children;
            for (var i = 0; i < pieces.Count; i++)
            {
                if (!IsOpened(pieces[i])) return false;
                KeepCapsOf(pieces[i]);
            }
        }
        for (var i = 0; i < _caps.Count; i++)
            if (_caps[i].InFlight) return false;
        return true;
    }

    /// <summary>Remembers the caps of a piece put in "Bottles" after the level began.</summary>
    private void KeepCapsOf(SceneObject piece)
    {
        var children = piece.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Get<BottleCap>() is { } cap && !_caps.Contains(cap)) _caps.Add(cap);
    }

    private static bool IsOpened(SceneObject piece)
    {
        if (piece.IsDestroying || piece.IsDestroyed) return true;
        if (piece.Get<BottleScript>() is { } b) return b.oneTimeOnly;
        if (piece.Get<CanScript>() is { } c) return c.oneTimeOnly;
        return true;
    }

    private IEnumerator<Wait> Fade()
    {
        yield return Seconds(LongWait ? 4.5f : 1.5f);
        fader?.SetBool("FadeAway", true);
    }

    private IEnumerator<Wait> WinPanel()
    {
        yield return Seconds(2f);
        Show(winPanel);
    }

    private IEnumerator<Wait> GameOverPanel()
    {
        yield return Seconds(LongWait ? 6.5f : 3.5f);
        Show(gameOverPanel);
    }

    /// <summary>Brings a panel in with a bounce; its "Earned1".."Earned3" stars show the stars collected.</summary>
    private void Show(SceneObject? panel)
    {
        if (panel == null) return;
        for (var i = 1; i <= 3; i++)
            panel.FindChild("Earned" + i)?.SetActive(i <= starsCollect);
        var full = panel.LocalScale;
        panel.LocalScale = full * 0.05f;
        panel.SetActive(true);
        Tweens.Scale(panel, full, 0.45f).SetEase(Ease.OutBack);
        if (panel.Audio is { } sound) sound.Play();
    }

    // ---------------------------------------------------------------- the panels' buttons

    /// <summary>A level of this game that the build has, or the closing scene: a scene named by its own index.</summary>
    private bool IsBottleScene(int index) =>
        index == ClosingSceneIndex
        || (index >= FirstLevelIndex && Engine.Scenes.LoadBuildList().ByIndex(index)?.Name == index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The settings key under which the most stars won in a level are kept (for the map).</summary>
    public static string StarsKey(int level) => "Stars_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The levels the build has, in order.</summary>
    public static List<int> LevelsOf(Engine engine) => LevelIndices(engine.Scenes.LoadBuildList()).Order().ToList();

    /// <summary>The level the child has reached: the stored one when it is a level of this build, the first otherwise; all of them after the last.</summary>
    public static int ReachedLevel(Engine engine)
    {
        var levels = LevelsOf(engine);
        if (levels.Count == 0) return 0;
        var stored = engine.Settings.Get(LevelCountKey, levels[0]);
        if (levels.Contains(stored)) return stored;
        return stored == engine.Scenes.LoadBuildList().IndexOf(ClosingSceneName) ? levels[^1] : levels[0];
    }

    public void VertFirstStartButton()
    {
        var stored = Engine.Settings.Get(LevelCountKey, FirstLevelIndex);
        // a value from a build with more levels (or any other stray value) starts at the first level
        LoadScene(IsBottleScene(stored) ? stored : FirstLevelIndex);
    }

    public void TutorialPanelOffButton() => tutorialPanel?.SetActive(false);

    public void Retry() => LoadScene(levelNo);

    public void NextLevel()
    {
        levelNo += 1;
        // past the last level there is the closing scene
        if (!IsBottleScene(levelNo)) levelNo = ClosingSceneIndex;
        // the level reached never goes back: a child replaying an early level keeps the later one
        var reached = Engine.Settings.Get(LevelCountKey, FirstLevelIndex);
        if (!IsBottleScene(reached) || reached < levelNo) Engine.Settings.Set(LevelCountKey, levelNo);
        LoadScene(levelNo);
    }

    public void MainMenu() => LoadScene(FirstLevelIndex);

    public void Credits() => Engine.Scenes.Load(CreditsSceneName);

    [Outbound] public void Privacypolicy() => OpenLink(nameof(Privacypolicy));

    public void home_btn()
    {
        GameManager.Instance.scene_name = "selection";
        StopSound(MusicName);
        LoadScene(Routing.LoadingScene);
    }

    [Outbound] public void more_btn() => OpenLink(nameof(more_btn));
}
