namespace Crumbtart.Platform.Services;

/// <summary>Random integers in half-open ranges; seedable so tests repeat.</summary>
public sealed class GameRandom
{
    private Random _random;
    public GameRandom(int? seed = null) => _random = seed.HasValue ? new Random(seed.Value) : new Random();
    public void Reseed(int seed) => _random = new Random(seed);
    /// <summary>An integer from min (inclusive) to max (exclusive); max ≤ min gives min.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    /// <summary>A float from min to max inclusive.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
}

public enum BannerPosition { Top, Bottom }

/// <summary>Advertising. Every call is fire and forget: the game never waits for an answer.</summary>
public interface IAdsService
{
    void Initialize();
    void ShowBanner(BannerPosition position);
    void ShowInterstitial();
}

/// <summary>Opens an address in the system browser.</summary>
public interface IBrowser
{
    void Open(string url);
}

/// <summary>
/// A grown-up's check in front of the opener, provided by the game (see <see cref="BrowserGateAttribute"/>).
/// <see cref="Ask"/> shows the check; only a passed check hands the address, exactly as asked, to the opener.
/// </summary>
public interface IBrowserGate
{
    void Ask(string url, IBrowser opener);
    bool IsShowing { get; }
}

/// <summary>
/// Names the class of a component assembly that checks for a grown-up before an address opens. The class
/// implements <see cref="IBrowserGate"/> and takes the <see cref="Engine"/> in its constructor.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class BrowserGateAttribute : Attribute
{
    public BrowserGateAttribute(Type gateType) => GateType = gateType;
    public Type GateType { get; }
}

/// <summary>
/// Between the address check and the opener: every address goes through the game's grown-up check.
/// With no check to ask (an engine without the game), nothing is opened at all.
/// </summary>
internal sealed class GatedBrowser : IBrowser
{
    private readonly IBrowserGate? _gate;
    private readonly IBrowser _opener;
    private readonly Log _log;

    public GatedBrowser(IBrowserGate? gate, IBrowser opener, Log log)
    {
        _gate = gate;
        _opener = opener;
        _log = log;
    }

    public void Open(string url)
    {
        if (_gate != null) _gate.Ask(url, _opener);
        else _log.Warn($"browser: no grown-up's check to ask; '{url}' is not opened");
    }

    /// <summary>The gate the component assemblies name, made for this engine; null when none names one.</summary>
    public static IBrowserGate? Find(Engine engine, IEnumerable<System.Reflection.Assembly> assemblies)
    {
        var types = assemblies
            .Select(a => a.GetCustomAttributes(typeof(BrowserGateAttribute), false).Cast<BrowserGateAttribute>().FirstOrDefault()?.GateType)
            .Where(t => t != null).Distinct().ToList();
        if (types.Count == 0) return null;
        if (types.Count > 1) throw new InvalidOperationException("more than one assembly names a grown-up's check: " + string.Join(", ", types.Select(t => t!.FullName)));
        var type = types[0]!;
        if (!typeof(IBrowserGate).IsAssignableFrom(type) || type.GetConstructor(new[] { typeof(Engine) }) == null)
            throw new InvalidOperationException($"{type.FullName} is named as the grown-up's check but is no IBrowserGate made from an Engine");
        return (IBrowserGate)Activator.CreateInstance(type, engine)!;
    }
}

/// <summary>Writes a picture of the current frame.</summary>
public interface ICaptureService
{
    void Capture(string pngPath);
}

/// <summary>An ads stand-in that only remembers what was asked; used by tests and headless runs.</summary>
public sealed class RecordingAds : IAdsService
{
    public readonly List<string> Calls = new();
    public int Initializations => Calls.Count(c => c == "initialize");
    public int Interstitials => Calls.Count(c => c == "interstitial");
    public int Banners => Calls.Count(c => c.StartsWith("banner", StringComparison.Ordinal));
    public void Initialize() => Calls.Add("initialize");
    public void ShowBanner(BannerPosition position) => Calls.Add("banner:" + position.ToString().ToLowerInvariant());
    public void ShowInterstitial() => Calls.Add("interstitial");
}

/// <summary>A browser stand-in that records addresses that passed the address check.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}

public sealed class RecordingCapture : ICaptureService
{
    public readonly List<string> Paths = new();
    public void Capture(string pngPath) => Paths.Add(pngPath);
}

/// <summary>
/// Checks an address when it is opened, before it reaches the grown-up's check and the system browser:
/// only absolute https addresses on one of the game's hosts (<see cref="LinkHosts"/>) pass. Anything else
/// is refused with one log line, and nothing else happens.
/// </summary>
public sealed class SafeBrowser : IBrowser
{
    private readonly IBrowser _inner;
    private readonly Log _log;
    private readonly Func<IReadOnlyCollection<string>> _hosts;

    /// <param name="hosts">the hosts an address may name, asked at each opening</param>
    public SafeBrowser(IBrowser inner, Log log, Func<IReadOnlyCollection<string>> hosts)
    {
        _inner = inner;
        _log = log;
        _hosts = hosts;
    }

    public static bool IsAllowed(string? url) => Problem(url) == null;

    /// <summary>
    /// Why an address may not be opened, or null when it may: it must be absolute http or https (https only
    /// when <paramref name="httpsOnly"/>), name a host (one of <paramref name="hosts"/> when given), carry no
    /// user name or password, and hold no control characters and no bidirectional overrides (which can make
    /// an address read differently from what it opens).
    /// </summary>
    public static string? Problem(string? url, IReadOnlyCollection<string>? hosts = null, bool httpsOnly = false)
    {
        if (string.IsNullOrEmpty(url)) return "it is empty";
        if (url.Any(c => char.IsControl(c) || IsBidiControl(c))) return "it holds control or text-direction characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "it is not an absolute address";
        if (uri.Scheme != Uri.UriSchemeHttps && (httpsOnly || uri.Scheme != Uri.UriSchemeHttp))
            return httpsOnly ? "only https addresses are opened" : "only http and https addresses are opened";
        if (string.IsNullOrEmpty(uri.Host)) return "it names no host";
        if (!string.IsNullOrEmpty(uri.UserInfo)) return "it carries a user name or password";
        if (hosts != null && !hosts.Contains(uri.IdnHost, StringComparer.OrdinalIgnoreCase)) return $"its host {uri.IdnHost} is not one of {string.Join(", ", hosts)}";
        return null;
    }

    private static bool IsBidiControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    public void Open(string url)
    {
        if (Problem(url, _hosts(), httpsOnly: true) is { } why)
        {
            _log.Warn($"browser: refused to open '{url}' ({why})");
            return;
        }
        _inner.Open(url);
    }
}

/// <summary>Hands an address to the desktop's opener (xdg-open, open, or the shell on Windows) as one argument, with no shell.</summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Log _log;
    public SystemBrowser(Log log) => _log = log;

    public void Open(string url)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
            System.Diagnostics.Process.Start(psi)?.Dispose();
            _log.Info($"browser: opened {url}");
        }
        catch (Exception ex)
        {
            _log.Warn($"browser: could not open {url}: {ex.Message}");
        }
    }
}
