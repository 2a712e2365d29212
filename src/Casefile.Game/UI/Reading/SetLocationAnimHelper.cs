using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Reading;

/// <summary>
/// The animated overlay of a location: images that fade in with it and particle effects that start
/// once an image has faded in. Sprites come from the overlay's atlas by the image object's name.
/// </summary>
public sealed class SetLocationAnimHelper : Behaviour
{
    public SpriteAtlas? spriteAtlas;
    public Image? title;
    public Image[] images = [];
    public ParticleSystem[] particleSystems = [];

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>Prepares the overlay hidden: sprites set, every image clear, particles stopped and fitted to the screen's shape.</summary>
    public void SetData(bool isShowTitle)
    {
        GameObject.SetActive(false);
        if (isShowTitle && title is not null)
        {
            title.Sprite = spriteAtlas?.Find(title.GameObject.Name);
            title.Alpha = 0f;
            title.GameObject.SetActive(true);
        }

        foreach (var image in images)
        {
            image.Sprite = spriteAtlas?.Find(image.GameObject.Name);
            image.Alpha = 0f;
        }

        var screen = ScreenInfo.Of(this);
        var factor = ParticleScale(screen.Width / screen.Height);
        foreach (var system in particleSystems)
        {
            system.Stop(true, true);
            var scale = system.Transform.LocalScale;
            system.Transform.LocalScale = new Vector3(scale.X * factor, scale.Y * factor, scale.Z);
        }
    }

    /// <summary>How much the particle effects are scaled on a screen of <paramref name="aspect"/> (width over height).</summary>
    public static float ParticleScale(float aspect) => aspect > 0f ? PhotoLocationItem.ReferenceAspect / aspect : 1f;

    /// <summary>Activates the overlay and fades it in; the particles start when an image has faded in.</summary>
    public void Show(float fadeDuration)
    {
        GameObject.SetActive(true);
        if (title is not null)
        {
            Fade(title, fadeDuration, null);
        }

        foreach (var image in images)
        {
            Fade(image, fadeDuration, StartParticles);
        }
    }

    /// <summary>Removes the overlay at once.</summary>
    public void Hide() => SceneObject.Destroy(GameObject);

    private void Fade(Image image, float duration, Action? done)
    {
        if (_tweens is null || duration <= 0f)
        {
            image.Alpha = 1f;
            done?.Invoke();
            return;
        }

        var tween = _tweens.Fade(image, 1f, duration).SetTarget(image);
        if (done is not null)
        {
            tween.OnComplete(done);
        }
    }

    private void StartParticles()
    {
        foreach (var system in particleSystems)
        {
            if (!system.IsEmitting)
            {
                system.Play();
            }
        }
    }
}
