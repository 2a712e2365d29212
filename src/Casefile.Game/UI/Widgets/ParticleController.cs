/*
 * Starts or stops the particle systems of one array in array order; an empty array makes both
 * calls do nothing, and neither loop checks for null, so entries must be set.
 */
using Casefile.Platform.Particles;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI.Widgets;

/// <summary>Plays or stops a group of particle systems together.</summary>
public sealed class ParticleController : Behaviour
{
#pragma warning disable SA1401 // the scene's field
    public ParticleSystem[] particleSystems = [];
#pragma warning restore SA1401

    public void Play()
    {
        foreach (var system in particleSystems)
        {
            system.Play();
        }
    }

    public void Stop()
    {
        foreach (var system in particleSystems)
        {
            system.Stop();
        }
    }
}
