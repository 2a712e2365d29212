using System.Numerics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Wheel;

/// <summary>
/// The wipe played when the wheel is switched: a curtain that sweeps in, covers the change, and
/// sweeps out; it hides itself when done and tells who listens.
/// </summary>
public sealed class SwitchAnimation : Behaviour
{
    /// <summary>How long the whole wipe takes; the wheel changes behind it just before the middle's end.</summary>
    public const float Duration = 1.4f;

#pragma warning disable SA1401 // template fields
    public CanvasGroup? curtain;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    public event Action? Completed;

    /// <summary>Plays the wipe once from its start.</summary>
    public void Play()
    {
        if (curtain is null)
        {
            Finish();
            return;
        }

        var group = curtain;
        _tweens.Kill(group);
        _tweens.Kill(group.Transform);
        group.Alpha = 0f;
        group.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        _tweens.Sequence().SetTarget(group)
            .Insert(0f, _tweens.Fade(group, 1f, 0.5f))
            .Insert(0f, _tweens.Scale(group.Transform, new Vector3(1.2f, 1.2f, 1f), 0.6f).SetEase(Ease.OutBack))
            .Insert(1f, _tweens.Fade(group, 0f, Duration - 1f))
            .InsertCallback(Duration, Finish);
    }

    private void Finish()
    {
        GameObject.SetActive(false);
        Completed?.Invoke();
    }
}
