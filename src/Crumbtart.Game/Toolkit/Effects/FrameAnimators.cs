using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Game.Toolkit.Effects;

/// <summary>
/// Plays sprite frames on its own object: each frame waits <see cref="time"/> seconds before it shows.
/// A looping playback starts over after the last frame (beginning with a wait).
/// </summary>
public sealed class BlinkAnimation : GameBehaviour
{
    public Sprite[] animArray = Array.Empty<Sprite>();
    public float time = 0.5f;
    public bool loop;

    protected override void OnCreated() => StartSequence(Forward());

    /// <summary>Starts another forward playback.</summary>
    public void statCardAnimation() => StartSequence(Forward());

    /// <summary>Plays the frames once backwards on the object with the given name.</summary>
    public void repeatAnimation(string name) => StartSequence(Reverse(name));

    private IEnumerator<Wait> Forward()
    {
        if (animArray.Length == 0) yield break;
        var renderer = Object.GetRequired<SpriteRenderer>();
        do
        {
            for (var i = 0; i < animArray.Length; i++)
            {
                yield return Seconds(time);
                renderer.Sprite = animArray[i];
            }
        }
        while (loop);
    }

    private IEnumerator<Wait> Reverse(string name)
    {
        for (var i = animArray.Length - 1; i >= 0; i--)
        {
            yield return Seconds(time);
            RendererOf(name).Sprite = animArray[i];
        }
    }
}

/// <summary>
/// Steps the sprite of a named object through frames on a repeating timer while mixing goes on, with a
/// little mirror flip at each frame. Stopping keeps the place in the frames; starting again continues.
/// </summary>
public sealed class BowlMixingAnimation : GameBehaviour
{
    public Sprite[] animArray = Array.Empty<Sprite>();
    private int limit;
    private bool Flag;
    private int counterOfLimit;
    public float waitInSeconds = 0.5f;
    public string NameOfSprite = "";

    public int FramesShown => counterOfLimit;
    public bool IsRunning => !Flag;

    protected override void OnCreated()
    {
        Flag = true;
        counterOfLimit = 0;
        limit = animArray.Length;
    }

    public void StartAnimation()
    {
        if (!Flag) return;
        InvokeRepeating(nameof(Animate), waitInSeconds, waitInSeconds);
        FadeTo(NameOfSprite, 1f, 0.5f);
        Flag = false;
    }

    public void Animate()
    {
        if (counterOfLimit >= limit) return;
        RendererOf(NameOfSprite).Sprite = animArray[counterOfLimit];
        StartSequence(Flip());
        counterOfLimit++;
    }

    public void StopAnimation()
    {
        CancelInvoke(nameof(Animate));
        Flag = true;
    }

    public void ShakeLayer() => StartSequence(Flip());

    /// <summary>Once every frame has been shown: the finished object leaves to the right and the next one comes in.</summary>
    public void CompleteAnimation(string outObj, string inObj, float inObjPosX, float inObjPosY, float moveDuration)
    {
        if (counterOfLimit != limit) return;
        var leaving = Obj(outObj);
        Tweens.Move(leaving, new Vector3(20, leaving.Position.Y, 0), moveDuration).SetDelay(2f);
        Tweens.MoveLocal(Obj(inObj), new Vector3(inObjPosX, inObjPosY, 0), moveDuration).SetDelay(2.5f);
    }

    private IEnumerator<Wait> Flip()
    {
        yield return Seconds(0.5f);
        RendererOf(NameOfSprite).FlipX = true;
        yield return Seconds(0.5f);
        RendererOf(NameOfSprite).FlipX = false;
    }
}

/// <summary>While the finger is down, pulls its object a fraction of the way to the finger every frame.</summary>
public sealed class FollowMouse : GameBehaviour
{
    public Vector3 mousePosition;
    public float moveSpeed = 0.3f;

    protected override void OnFrame()
    {
        if (!Engine.Input.PointerDown) return;
        var cam = Engine.MainCamera;
        if (cam == null) return;
        mousePosition = cam.ScreenToWorld(Engine.Input.MousePosition);
        var k = Math.Clamp(moveSpeed, 0f, 1f);
        var p = Object.Position;
        Object.Position = new Vector3(p.X + (mousePosition.X - p.X) * k, p.Y + (mousePosition.Y - p.Y) * k, 0);
    }
}

/// <summary>Sizes the main camera so that the whole sprite of <see cref="rink"/> is in view.</summary>
public sealed class CameraScript : GameBehaviour
{
    public SpriteRenderer? rink;

    protected override void OnCreated()
    {
        var cam = Engine.MainCamera;
        if (cam == null || rink == null) return;
        var (min, max) = rink.WorldBounds();
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (w <= 0 || h <= 0) return;
        var screenRatio = cam.Aspect;
        var targetRatio = w / h;
        cam.OrthographicSize = screenRatio >= targetRatio ? h / 2 : h / 2 * targetRatio / screenRatio;
    }
}

/// <summary>
/// The developer's picture key: G saves a picture of the screen into the data folder's screenshots, at
/// most one every <see cref="MinSeconds"/> of game time (a child drumming on G does not fill the disk).
/// </summary>
public sealed class takeScreenShot : GameBehaviour
{
    public const string NumberKey = "number";
    public const float MinSeconds = 1f;
    public string resolution = "";
    [NoCopy] private double _lastShot = double.NegativeInfinity;

    protected override void OnFrame()
    {
        if (!Engine.Input.GetKeyDown("G")) return;
        if (Engine.Time.Now - _lastShot < MinSeconds - 1e-9) return;
        _lastShot = Engine.Time.Now;
        resolution = Engine.ScreenWidth.ToString(System.Globalization.CultureInfo.InvariantCulture) + "X"
                   + Engine.ScreenHeight.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var number = Engine.Settings.Get(NumberKey, 0);
        var name = Crumbtart.Game.AppInfo.ProductName + "_ScreenShot-" + resolution + "-"
                 + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        var folder = Path.Combine(Engine.Options.DataDirectory ?? Path.GetTempPath(), "screenshots");
        Engine.Capture.Capture(Path.Combine(folder, name));
        Engine.Settings.Set(NumberKey, number + 1);
        Engine.Log.Debug("takenShot with " + resolution);
    }
}

// Components that scene data places for their looks alone; they do nothing when created or each frame.
public sealed class Rotation : Component { }
public sealed class Rotstion : Component
{
    public float rotationvalue;
    public float time = 0.5f;
}
public sealed class RightArrow : Component { }
public sealed class DownArrowEffect1 : Component { }
public sealed class TestCompression : Component { }
public sealed class ButtonEffect : Component { }
public sealed class LeftArrowEffect : Component { }
public sealed class DownArrowEffect : Component { }
