using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Toolkit;

/// <summary>
/// Base of the game's components: short names for what the scene scripts do all day
/// (find, tween, play, wait, load), so that a scene script reads as a short list of steps.
/// </summary>
public abstract class GameBehaviour : Component
{
    protected TweenService Tweens => Engine.Tweens;

    protected static Wait Seconds(float s) => Wait.Seconds(s);
    protected static Wait NextFrame => Wait.Frame;

    /// <summary>The object by name; a missing one is an error naming this script.</summary>
    protected SceneObject Obj(string name) => FindRequired(name);

    protected void PlaySound(string objectName) => AudioOf(objectName).Play();
    protected void StopSound(string objectName) => AudioOf(objectName).Stop();
    protected AudioSource AudioOf(string objectName) => Obj(objectName).GetRequired<AudioSource>();

    protected void PlayParticles(string objectName) => Obj(objectName).GetRequired<ParticleEmitter>().Play();
    protected void StopParticles(string objectName) => Obj(objectName).GetRequired<ParticleEmitter>().Stop();

    protected SpriteRenderer RendererOf(string objectName) => Obj(objectName).GetRequired<SpriteRenderer>();

    /// <summary>Shows or hides an object's sprite (the object stays active).</summary>
    protected void ShowSprite(string objectName, bool visible) => RendererOf(objectName).Enabled = visible;

    protected void SetSprite(string objectName, string resourceName)
    {
        var sprite = Engine.Resources.LoadSprite(resourceName, this);
        if (sprite != null) RendererOf(objectName).Sprite = sprite;
    }

    protected TweenHandle MoveLocal(string objectName, float x, float y, float duration) =>
        Tweens.MoveLocal(Obj(objectName), new Vector3(x, y, 0), duration);

    protected TweenHandle Move(string objectName, float x, float y, float duration) =>
        Tweens.Move(Obj(objectName), new Vector3(x, y, 0), duration);

    protected TweenHandle MoveLocalX(string objectName, float x, float duration) => Tweens.MoveLocalX(Obj(objectName), x, duration);
    protected TweenHandle MoveLocalY(string objectName, float y, float duration) => Tweens.MoveLocalY(Obj(objectName), y, duration);

    protected TweenHandle ScaleTo(string objectName, float x, float y, float duration) =>
        Tweens.Scale(Obj(objectName), new Vector3(x, y, 0), duration);

    protected TweenHandle RotateTo(string objectName, float z, float duration) =>
        Tweens.Rotate(Obj(objectName), new Vector3(0, 0, z), duration);

    protected TweenHandle LocalRotateTo(string objectName, float z, float duration) =>
        Tweens.RotateLocal(Obj(objectName), new Vector3(0, 0, z), duration);

    protected TweenHandle FadeTo(string objectName, float alpha, float duration) => Tweens.Fade(Obj(objectName), alpha, duration);

    protected void LoadScene(int buildIndex) => Engine.Scenes.Load(buildIndex);
    protected void LoadScene(string sceneName) => Engine.Scenes.Load(sceneName);
    protected int CurrentBuildIndex => Engine.Scenes.CurrentBuildIndex;

    /// <summary>
    /// Moves on through the loading scene: write the routing key, load build index 2. In strict mode (tests)
    /// a key with no route fails here, at the writer; the shipped game lets the loading scene go home.
    /// </summary>
    protected void MoveOnThroughLoading(string routingKey)
    {
        if (Engine.Strict && Shell.Routing.SceneFor(routingKey) == null) throw Shell.Routing.Unknown(routingKey, GetType().Name);
        Shell.GameManager.Instance.scene_name = routingKey;
        LoadScene(Shell.Routing.LoadingScene);
    }

    protected void OpenUrl(string url) => Engine.Browser.Open(url);

    /// <summary>
    /// Opens the outbound link of one of this component's operations (its "Class.operation" entry in
    /// content/links.yaml). The browser checks the address and puts the grown-up's check first; an
    /// operation the links file lacks is one error line (strict mode throws) and nothing else.
    /// </summary>
    protected void OpenLink(string operation)
    {
        var key = Outbound.OutboundLinks.KeyOf(GetType(), operation);
        if (Outbound.LinkTable.For(Engine).Addresses.TryGetValue(key, out var addresses)) OpenUrl(addresses[0]);
        else
        {
            var problem = $"content/links.yaml has no outbound link for '{key}'; the button opens nothing";
            if (Engine.Strict) throw new MissingReferenceException(problem);
            Engine.Log.Error(problem);
        }
    }
}
