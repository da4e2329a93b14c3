using Crumbtart.Desktop.Art;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The window's icon, made on a worker: drawing it wakes up Svg.Skia, which takes a while, so it is
/// kept off the way to the first frame (and later starts read it from the raster cache). It is set
/// on the window by the first frame after it is ready.
/// </summary>
public sealed class PendingWindowIcon
{
    private Task<(byte[]? Pixels, string? Problem)>? _icon;

    /// <param name="sprites">The sprite library, which may itself still be on its way (asked for on the worker).</param>
    public PendingWindowIcon(Func<ISpriteLibrary> sprites) =>
        _icon = Task.Run(() => WindowIcon.Rasterize(sprites(), new RasterDiskCache()));

    /// <summary>Sets the icon on the window once it is ready (or logs why there is none); a no-op after that.</summary>
    public void ApplyWhenReady(IntPtr sdlWindow, Log log)
    {
        if (_icon is not { IsCompleted: true } icon) return;
        _icon = null;
        if (icon.IsCompletedSuccessfully)
        {
            var (pixels, problem) = icon.Result;
            if (pixels != null) WindowIcon.Apply(sdlWindow, pixels, log);
            else log.Warn(problem!);
        }
        else if (icon.Exception is { } ex) log.Error($"window: the icon could not be made: {ex.GetBaseException().Message}");
    }
}
