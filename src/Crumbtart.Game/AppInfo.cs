namespace Crumbtart.Game;

/// <summary>The application's identity: the package id the store knows it by and the name it shows.</summary>
public static class AppInfo
{
    public const string ApplicationId = "com.plumvale.crumbtart";
    public const string ProductName = "Crumbtart";
}
