using Crumbtart.Game.Toolkit;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Shell;

/// <summary>
/// A cross-promotion card: it picks one of its games at random, shows that game's icon on every image
/// of the card, and its button opens that game's link.
/// </summary>
public sealed class DataLoader : GameBehaviour
{
    /// <summary>The promoted games' addresses, in the order of <see cref="icons"/> (its entry in content/links.yaml unless the scene sets them).</summary>
    public string[] GameLink = Array.Empty<string>();
    /// <summary>The card's images.</summary>
    public SpriteRenderer[] cPImage = Array.Empty<SpriteRenderer>();
    /// <summary>The promoted games' icons.</summary>
    public Sprite[] icons = Array.Empty<Sprite>();
    /// <summary>The game shown.</summary>
    private int randomNumber;

    protected override void OnCreated()
    {
        if (GameLink.Length == 0) GameLink = LinkTable.For(Engine).AddressesOf(OutboundLinks.KeyOf(GetType(), nameof(OpenGameLink))).ToArray();
        randomNumber = Engine.Random.Range(0, icons.Length);
        foreach (var image in cPImage) image.Sprite = icons[randomNumber];
    }

    [Outbound]
    public void OpenGameLink()
    {
        OpenUrl(GameLink[randomNumber]);
        Engine.Log.Debug(string.Join(", ", GameLink));
    }
}
