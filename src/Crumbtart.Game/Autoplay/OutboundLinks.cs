namespace Crumbtart.Game.Autoplay;

/// <summary>
/// The button operations that leave the game for the system browser (store pages, more games, the
/// privacy policies, the cross-promotion card), and the grown-ups' corner behind the same gate. The bot never presses a button bound to one of these; a
/// child could, and then the grown-up's gate stands in the way, which the bot cancels if it ever sees it.
/// </summary>
/// <remarks>
/// The list is by operation name, because a button names the operation it invokes and nothing else about
/// where it leads. When a scene gets a new outbound button, its operation goes here (a test checks every
/// entry of content/links.yaml against this list).
/// </remarks>
public static class OutboundLinks
{
    /// <summary>Operation names that open an address.</summary>
    public static readonly IReadOnlySet<string> Operations = new HashSet<string>(StringComparer.Ordinal)
    {
        "more_btn",       // main menu, selection screen, final scene, bottle game: more games
        "rate_btn",       // main menu, final scene: this game's store page
        "policy",         // first scene: the privacy policy
        "nail1",          // final scene's more-games popup
        "nail2",
        "OpenGameLink",   // cross-promotion card
        "Privacypolicy",  // bottle game
        "OpenGrownUpsPanel", // main menu: the grown-ups' corner, for grown-ups only and behind the same gate
    };

    /// <summary>The toolbox's link callbacks: CallBackRateLink, CallBackMoreLink, CallBackPolicyLink and any later CallBack…Link.</summary>
    public const string CallbackPrefix = "CallBack";
    public const string CallbackSuffix = "Link";

    public static bool IsOutbound(string? operation) =>
        operation != null
        && (Operations.Contains(operation)
            || (operation.StartsWith(CallbackPrefix, StringComparison.Ordinal) && operation.EndsWith(CallbackSuffix, StringComparison.Ordinal)));
}
